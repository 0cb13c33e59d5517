/*
 * Builds a user lookup request from the filter text in an address set by OnCreate, which therefore
 * has to run before Request.
 */
using Quorvel.Client.Lists;
using Quorvel.Client.Service;

namespace Quorvel.Client.Administration;

/// <summary>The user search of the administration screen, from five typed characters on.</summary>
public sealed class LoadUserDomainCCAMapping : ListScreen
{
    public const int MinimumLength = 5;

    public string ADSeachUserDomainMappingCCA = "";

    protected override RowLayout Layout => RowLayout.UserDomain;

    protected override Value[] RowValues { get; } = Values.Of("Do:", "Na:", "Po:", "De:", "Do:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    public override void OnCreate() => ADSeachUserDomainMappingCCA = Settings.WebApiBase + "ADSeachUserDomainMappingCCA?findPost=";

    public override void UpdateItems()
    {
        // Four characters stop here, with nothing requested and the rows left as they were; five
        // go on to the base update.
        if (FilterText.Length >= MinimumLength)
        {
            base.UpdateItems();
        }
    }

    /// <summary>
    /// The same text travels twice: escaped in the query, since it may hold reserved characters,
    /// and as a form field.
    /// </summary>
    protected override Fetch Request() => new(CallStyle.Form, ADSeachUserDomainMappingCCA + Url.Encode(FilterText))
    {
        Fields = new[] { Fetch.Field("userdomainPost", FilterText) },
    };

    public void DesTroyDomain()
    {
        ClearRows();
        views.Clear();
    }
}
