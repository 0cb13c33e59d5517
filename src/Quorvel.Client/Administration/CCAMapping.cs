using Quorvel.Client.Lists;
using Quorvel.Client.Service;

namespace Quorvel.Client.Administration;

/// <summary>The codes mapped to the chosen user; loads only when another operation asks.</summary>
public sealed class CCAMapping : ListScreen
{
    public string ADSeachMappingCCA = "";

    protected override RowLayout Layout => RowLayout.Mapping;

    protected override Value[] RowValues { get; } = Values.Of("Na:", "CC:", "CC:");

    protected override Emptiness Emptiness => Emptiness.KoOrEmpty;

    public override void OnCreate() => ADSeachMappingCCA = Settings.WebApiBase + "ADSeachMappingCCA?findPost=";

    protected override Fetch Request() => new(CallStyle.Form, ADSeachMappingCCA + Url.Encode(FilterText))
    {
        Fields = new[] { Fetch.Field("usernamePost", FilterText) },
    };

    protected override void AnswerRead(string answer) => checktemp = answer;
}
