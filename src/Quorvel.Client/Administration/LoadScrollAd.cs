using System.Globalization;
using Quorvel.Client.Lists;
using Quorvel.Client.Service;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>
/// The staff directory a page of 25 at a time. The page offset is the number in the count text; the
/// load-more member appends the next page after the rows already shown.
/// </summary>
public class LoadScrollAd : ListScreen
{
    public const int PageSize = 25;

    public Label txtCountItems = null!;
    public string GetDataItemURL = "";

    protected override RowLayout Layout => RowLayout.Directory;

    protected override Value[] RowValues { get; } = Values.Of("#", "St:", "Na:", "Po:", "Em:", "Ph:", "Ty:", "CC:", "Im:", "St:");

    protected override bool LoadsWhenOpened => true;

    protected override double WaitSeconds => 2;

    public override void OnCreate() => GetDataItemURL = Settings.TestServerBase + "GetDataItem.php";

    protected override Fetch Request() => new(CallStyle.Get, GetDataItemURL);

    /// <summary>The records from the offset to offset+24 that exist; row k shows the number offset+k+1.</summary>
    protected override ExampleItemModel[] BuildModels(int n)
    {
        if (!int.TryParse(txtCountItems.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var offset))
        {
            throw new FormatException($"count text '{txtCountItems.Text}' is no whole number");
        }

        return PageModels(n, offset);
    }

    internal ExampleItemModel[] PageModels(int n, int offset)
    {
        var count = Math.Clamp(n - offset, 0, PageSize);
        var models = new ExampleItemModel[count];
        for (var k = 0; k < count; k++)
        {
            models[k] = BuildModel(offset + k, offset + k + 1);
        }

        return models;
    }

    public void btnNext() => UpdateItems();
}
