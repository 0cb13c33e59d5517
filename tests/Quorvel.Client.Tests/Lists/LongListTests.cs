/*
 * Checks that a list of 2000 records keeps a model and a view for each record while it builds row
 * objects for just the part in view. The constructor sets up a small screen on the client fixture,
 * joins a list to a scroll pane and feeds it one answer through Show, so a test begins with
 * records K0 to K1999 loaded. The tests then scroll, tick or write through the views, and compare
 * what must agree: the built row objects, the views with their models, and the tick changes the
 * list was told of.
 */
using System.Text;
using Quorvel.Client.Lists;
using Quorvel.Client.Screens;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Lists;

/// <summary>
/// A long list builds only the rows in view: every record still has its model and view, rows scrolled out and back
/// show their own record, and a record's tick box lives in its model.
/// </summary>
public sealed class LongListTests : IDisposable
{
    private const int Records = 2000;
    private readonly ClientFixture _app = new();
    private readonly TickingList _list;
    private readonly ScrollList _scroll;

    public LongListTests()
    {
        // Filled by the delegate while the screen loads, so it can be copied to the readonly field
        // only after LoadScreen and the first frames.
        TickingList list = null!;
        _app.Runtime.RegisterScreen(new DelegateScreen("Long", rt =>
        {
            var canvas = ScreenKit.Canvas(rt);
            list = rt.CreateObject("Manager").AddComponent(new TickingList());
            var (_, scroll, warning) = ScreenKit.ListPane(canvas, "Pane", new RectF(0, 130, 480, 700));
            list.content = scroll.Content;
            list.txtWarning1 = warning;
            list.template = RowTemplates.Request(ScreenKit.Templates(canvas), rt.Theme);
        }));
        _app.Runtime.LoadScreen("Long");
        _app.Driver.Frames(2);
        _list = list;
        _scroll = ScrollList.OfContent(list.content!);
        Show(Answer(Records));
    }

    public void Dispose() => _app.Dispose();

    /// <summary>A request list fed straight with an answer; it counts the tick changes it is told of.</summary>
    private sealed class TickingList : ListScreen
    {
        /// <summary>
        /// Keeps order and repeats, so a change told twice shows up as well as one that was not
        /// told.
        /// </summary>
        public List<(int Index, bool On)> Toggles { get; } = new();

        protected override RowLayout Layout => RowLayout.Request;

        protected override Value[] RowValues { get; } = Values.Request();

        /// <summary>
        /// Answers come in through Show; throwing makes an unexpected fetch fail loudly instead of
        /// leaving an empty list.
        /// </summary>
        protected override Fetch Request() => throw new InvalidOperationException("fed straight with answers");

        protected override void RecordToggled(int index, bool on) => Toggles.Add((index, on));
    }

    /// <summary>
    /// Each record can be told apart by key and name. The day cycles from 1 to 9: record 1234 has
    /// 1234 % 9 + 1 = 2, so its date is 2026-02-02.
    /// </summary>
    private static string Answer(int records, string name = "Nguyễn Thị Lan")
    {
        var sb = new StringBuilder();
        for (var i = 0; i < records; i++)
        {
            sb.Append("Us:K").Append(i).Append("|Na:").Append(name).Append(' ').Append(i).Append("|Da:2026-02-0").Append(i % 9 + 1).Append("|Timeresign:08:30:00|;");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Takes an answer through reading, models and rows without a server; the frame lets the scroll
    /// list settle its rows before a test looks at them.
    /// </summary>
    private void Show(string answer)
    {
        _list.OnReceivedNewModels(_list.Models(_list.ReadAnswer(answer)));
        _app.Driver.Frames(1);
    }

    /// <summary>
    /// Destroyed rows may still be among the children, so they are left out of the count and the
    /// order.
    /// </summary>
    private SceneObject[] Built => _list.content!.Children.Where(c => !c.IsDestroyed).ToArray();

    private static string Key(SceneObject row) => row.Find("TitlePanel/TitleText")!.Get<Label>()!.Text;

    private static Toggle Tick(SceneObject row) => row.Find("TitlePanel/Select")!.Get<Toggle>()!;

    [Fact]
    public void Every_record_has_its_view_but_only_a_screenful_of_rows_is_built()
    {
        Assert.Equal(Records, _list.views.Count);
        Assert.Equal(Records, _scroll.RowCount);
        // A range, because the exact number depends on the row height in a pane 700 high; what
        // matters is that it stays far below 2000.
        Assert.InRange(Built.Length, 3, 12);
        Assert.Equal(Enumerable.Range(0, Built.Length).Select(i => "K" + i), Built.Select(Key));

        // Views read every record, shown or not, with the values of the answer.
        Assert.Equal("Nguyễn Thị Lan 1234", _list.views[1234][3]!.Text);
        Assert.Equal("2026-02-02-08:30:00", _list.views[1234][7]!.Text);
        Assert.Equal("K1999", _list.views[1999].titleText!.Text);
        Assert.Null(_list.views[1234].Row);
        Assert.Null(_list.views[1234][14]);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(1999)]
    [InlineData(3)]
    public void A_row_brought_into_view_shows_its_own_record_and_its_view_points_at_it(int index)
    {
        // Starting from the middle makes the cases differ: 1999 lies far below, 3 far above and
        // 1000 close by.
        _scroll.ScrollTo(_scroll.MaxOffset / 2);
        var row = _scroll.BringRowIntoView(index);
        _app.Driver.Frames(1);

        Assert.Equal("K" + index, Key(row));
        Assert.Equal("K" + index, row.Find("TitlePanel/Button")!.FirstInTree<Label>()!.Text);
        Assert.Same(row, _list.views[index].Row);
        Assert.Same(row.Find("TitlePanel/Name")!.Get<Label>(), _list.views[index][3]!.Label);
        // Single fails if two views claim one row object or none does, which would mean a stale
        // link was left behind when a row went to another record.
        Assert.Equal(Built.Select(Key), Built.Select(r => _list.views.Single(v => v.Row == r).titleText!.Text));
    }

    [Fact]
    public void A_text_written_through_a_view_is_shown_when_its_row_is_and_stays_after_scrolling()
    {
        // No frame runs before the check, so a write through the view of a built row must reach
        // its label at once.
        _list.views[0][3]!.Text = "shown now";
        Assert.Equal("shown now", Built[0].Find("TitlePanel/Name")!.Get<Label>()!.Text);

        // Record 1500 has no row yet; the text has to be held for it and put in the label when the
        // row is brought into view.
        _list.views[1500][3]!.Text = "written off screen";
        var row = _scroll.BringRowIntoView(1500);
        Assert.Equal("written off screen", row.Find("TitlePanel/Name")!.Get<Label>()!.Text);

        _scroll.BringRowIntoView(0);
        Assert.Equal("shown now", _list.views[0].Row!.Find("TitlePanel/Name")!.Get<Label>()!.Text);
    }

    [Fact]
    public void A_tick_stays_with_its_record_through_scrolling_and_a_rebuilt_list_starts_unticked()
    {
        var row = _scroll.BringRowIntoView(5);
        Tick(row).IsOn = true;
        Assert.True(_list.views[5].model.isOn);

        _list.SetToggle(1700, true);
        // One entry per change and in order: a tick made on the widget and one made by SetToggle
        // on a record out of view are both told once.
        Assert.Equal(new[] { (5, true), (1700, true) }, _list.Toggles);

        // Away: the row objects now show other records, none of them ticked.
        _scroll.BringRowIntoView(1000);
        _app.Driver.Frames(1);
        Assert.DoesNotContain(Built, r => Tick(r).IsOn);

        Assert.True(Tick(_scroll.BringRowIntoView(5)).IsOn);
        Assert.True(Tick(_scroll.BringRowIntoView(1700)).IsOn);
        // The neighbour of a ticked record must not take over its tick.
        Assert.False(Tick(_scroll.BringRowIntoView(1699)).IsOn);

        _list.SetToggle(1700, false);
        Assert.False(Tick(_scroll.BringRowIntoView(1700)).IsOn);
        Assert.Equal((1700, false), _list.Toggles[^1]);

        // A new answer brings new models, so ticks of the old ones are gone even though the keys
        // are the same.
        Show(Answer(Records));
        Assert.DoesNotContain(_list.views, v => v.model.isOn);
        Assert.True(Tick(_scroll.BringRowIntoView(5)) is { IsOn: false });
    }

    [Fact]
    public void Select_all_ticks_every_record_in_one_pass_and_each_change_is_told_once()
    {
        _list.SetEveryToggle(true);
        Assert.All(_list.views, v => Assert.True(v.model.isOn));
        Assert.All(Built, r => Assert.True(Tick(r).IsOn));
        Assert.Equal(Records, _list.Toggles.Count);
        // Sorting leaves the order of the pass free while still demanding each index exactly once.
        Assert.Equal(Enumerable.Range(0, Records), _list.Toggles.Select(t => t.Index).Order());

        // Applied again (the follower keeps forcing it for a while): nothing changes, nothing is told.
        _list.SetEveryToggle(true);
        Assert.Equal(Records, _list.Toggles.Count);
        Assert.True(Tick(_scroll.BringRowIntoView(1888)).IsOn);

        _list.SetEveryToggle(false);
        Assert.DoesNotContain(_list.views, v => v.model.isOn);
        Assert.Equal(2 * Records, _list.Toggles.Count);
    }

    [Fact]
    public void A_shorter_answer_replaces_the_long_one_and_the_list_scrolled_to_its_end_shows_its_last_rows()
    {
        // An offset beyond the end must be held at the end, which the last built row, K1999,
        // shows.
        _scroll.ScrollTo(float.MaxValue);
        _app.Driver.Frames(1);
        Assert.Equal("K1999", Key(Built[^1]));

        Show(Answer(3, "Trần Văn Bình"));
        Assert.Equal(3, _list.views.Count);
        Assert.Equal(new[] { "K0", "K1", "K2" }, Built.Select(Key));
        Assert.Equal("Trần Văn Bình 2", Built[2].Find("TitlePanel/Name")!.Get<Label>()!.Text);
        // Three rows fit in the pane, so the old offset near row 1999 would show empty space if it
        // were kept.
        Assert.Equal(0, _scroll.Offset);
    }
}
