using System.Globalization;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>One status picture of the report rows: what it shows, its colour and its drawing.</summary>
public sealed record StatusPicture(string Sprite, Color Tint, Action<IRenderer, RectF, Color>? Art);

/// <summary>
/// What the three report lists share: the status digit of a record, the picture of a row, and the row values of the
/// request row with a status.
/// </summary>
public static class ReportRows
{
    /// <summary>The pictures by number: 0 waiting for HR, 1 waiting for the manager, 2 approved, 3 rejected, 4 cancelled.</summary>
    public const int WaitingHr = 0;
    public const int WaitingManager = 1;
    public const int Approved = 2;
    public const int Rejected = 3;
    public const int Cancelled = 4;

    public const int Pictures = 5;

    /// <summary>The state an ended request carries when an administrator cancelled it; rejected ones share its status code.</summary>
    public const string CancelledState = "cancelled";

    /// <summary>The status digit of the initial list and the period search, from "Statusname:".</summary>
    public static int RuleA(ReadOnlySpan<char> record)
    {
        var status = TaggedRecords.Value(record, "Statusname:");
        return status switch
        {
            "0" => 3,
            "2" => 2,
            "3" => 0,
            _ => 1,
        };
    }

    /// <summary>The status digit of the status search, from "App1:" and "Status:".</summary>
    public static int RuleB(ReadOnlySpan<char> record)
    {
        var status = TaggedRecords.Value(record, "Status:");
        if (!TaggedRecords.Value(record, "App1:").IsEmpty && !status.SequenceEqual("2"))
        {
            return 0;
        }

        return status.SequenceEqual("2") ? 2 : 1;
    }

    /// <summary>
    /// The picture of a row: the status digit, except that a request that ended without approval (status code "0")
    /// shows as rejected, or as cancelled when its state says so, whatever the digit's rule made of it: the status
    /// search's rule gives such requests the waiting digits.
    /// </summary>
    public static int Picture(ReadOnlySpan<char> record, int digit)
    {
        var status = TaggedRecords.Value(record, "Status:");
        if (status.IsEmpty)
        {
            status = TaggedRecords.Value(record, "Statusname:");
        }

        if (!status.SequenceEqual("0"))
        {
            return digit;
        }

        return TaggedRecords.Value(record, "State:").SequenceEqual(CancelledState) ? Cancelled : Rejected;
    }

    /// <summary>The "Da:" value alone.</summary>
    public static readonly Value ShortDate = Values.Tag("Da:");

    /// <summary>"Da:" and "Timeresign:" joined by "-".</summary>
    public static readonly Value LongDate = Values.DateAndTime;

    /// <summary>The "Us:" value alone.</summary>
    public static readonly Value Key = Values.Tag("Us:");

    /// <summary>The "Us:" value followed by the digit of the rule.</summary>
    public static Value KeyWithDigit(Func<ReadOnlySpan<char>, int> rule) =>
        (record, _) => string.Concat(TaggedRecords.Value(record, "Us:"), Digit(rule(record)));

    /// <summary>The "Us:" value followed by "1" when the digit of the rule is 1.</summary>
    public static Value KeyWithWaitingDigit(Func<ReadOnlySpan<char>, int> rule) =>
        (record, _) => rule(record) == 1
            ? string.Concat(TaggedRecords.Value(record, "Us:"), "1")
            : TaggedRecords.Value(record, "Us:").ToString();

    public static Value DigitOf(Func<ReadOnlySpan<char>, int> rule) => (record, _) => Digit(rule(record));

    public static readonly Value None = (_, _) => "";

    /// <summary>The request row's values in the layout's order, with the date, key and status text given.</summary>
    public static Value[] Row(Value date, Value key, Value status) => new[]
    {
        Values.Tag("Us:"), Values.Tag("Ci:"), Values.Tag("Na:"), Values.Tag("Do:"), Values.Tag("Po:"), Values.Tag("De:"), date,
        Values.Tag("Re:"), Values.Tag("Ma:"), key, Values.Tag("Rq:"), Values.Tag("Us:"), Values.Tag("Us:"), status,
    };

    /// <summary>Shows picture number <paramref name="index"/> of the list's pictures in the row's status picture.</summary>
    public static void Show(Picture? picture, StatusPicture[] pictures, int index)
    {
        if (picture == null || (uint)index >= (uint)pictures.Length)
        {
            return;
        }

        var p = pictures[index];
        picture.Sprite = p.Sprite;
        picture.Tint = p.Tint;
        picture.Art = p.Art;
    }

    private static string Digit(int digit) => digit.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A list screen whose rows are report rows: the status picture of each record, set when its models are built.</summary>
public abstract class ReportList : ListScreen
{
    /// <summary>The status pictures, by the number <see cref="ExampleItemModel.icon1Index"/> of a row.</summary>
    public StatusPicture[] availableIcons = Array.Empty<StatusPicture>();

    /// <summary>The pane of the screen that holds this list's rows; a list that starts a fetch brings its own forward.</summary>
    public SceneObject? pane;

    protected override RowLayout Layout => RowLayout.Request;

    /// <summary>The status digit of a record, or null for rows without a status.</summary>
    protected abstract int? DigitOf(ReadOnlySpan<char> record);

    protected override void ModelsBuilt(ExampleItemModel[] models)
    {
        for (var k = 0; k < models.Length; k++)
        {
            var record = items.Span(k);
            models[k].icon1Index = DigitOf(record) is { } digit ? ReportRows.Picture(record, digit) : 0;
        }
    }

    /// <summary>Shows this list's pane and hides the other report lists' panes of the screen.</summary>
    protected void ShowPane()
    {
        if (pane == null || Object == null)
        {
            return;
        }

        foreach (var other in Object.Components.OfType<ReportList>())
        {
            other.pane?.SetActive(other == this);
        }
    }

    protected override void ViewBuilt(SceneObject row, ExampleItemView view, ExampleItemModel model) =>
        ReportRows.Show(view.icon1Image, availableIcons, model.icon1Index);
}
