/*
 * Checks the month grid as a user meets it: which cells are drawn, how the month buttons move the
 * date, and what picks and clicks report. Each test builds its own CalendarFixture at a chosen
 * moment, moves with ShowMonth or the month buttons, and reads the cells back by name. Cells are
 * reused from month to month, while the records in the events dictionary are keyed by date and
 * persist, so several tests leave a month and return to tell the two apart.
 */
using Quorvel.Engine.Input;
using Cal = Quorvel.Client.Calendar.Calendar;

namespace Quorvel.Client.Tests.Requests;

/// <summary>The month grid as drawn: fillers, days, today's cell, month changes, picks and the click events.</summary>
public sealed class CalendarGridTests
{
    /// <summary>
    /// With a time of 23:30, a pick or record key that kept the hour would not equal the plain
    /// dates compared below.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 24, 23, 30, 0);

    [Theory]
    [InlineData(2026, 2, new int[0], 28)]                            // starts on a Sunday: no fillers
    [InlineData(2026, 8, new[] { 26, 27, 28, 29, 30, 31 }, 31)]      // starts on a Saturday: six
    [InlineData(2024, 3, new[] { 25, 26, 27, 28, 29 }, 31)]          // leap-year March ends its fillers with 29
    [InlineData(2026, 1, new[] { 28, 29, 30, 31 }, 31)]              // January's fillers are December's 31 days
    [InlineData(2025, 3, new[] { 23, 24, 25, 26, 27, 28 }, 31)]      // a common year's March
    public void The_grid_holds_the_fillers_then_every_day_and_nothing_after(int year, int month, int[] fillers, int days)
    {
        var f = new CalendarFixture(Now);
        f.ShowMonth(new DateTime(year, month, 1));

        // Filler names count positions from 1 while their numbers are the previous month's dates:
        // in August 2026, "Prev_Day 1" shows 26.
        var expected = fillers.Select((d, k) => ($"Prev_Day {k + 1}", d.ToString(), "DOM_locked"))
            .Concat(Enumerable.Range(1, days).Select(n => ($"Day {n}", n.ToString(), "DOM_active")))
            .ToList();
        Assert.Equal(expected, f.Cells());
        Assert.All(f.Calendar.DOMContainer.Children, c => Assert.True(c.ActiveSelf && c.Scale == 1));
        Assert.Equal(new DateTime(year, month, 1), f.Calendar.firstDOM);

        // Day 1 is drawn under its weekday.
        var column = (int)new DateTime(year, month, 1).DayOfWeek;
        // DayOfWeek counts from Sunday as 0, matching the weekday headings; the centres are
        // compared to one decimal place.
        Assert.Equal(f.Driver.Require("Weekday" + column).WorldRect.Center.X, f.Driver.Require("Day 1").WorldRect.Center.X, 1);
        Assert.Null(f.Driver.Find($"Day {days + 1}"));
    }

    [Fact]
    public void Today_uses_the_highlighted_cell_in_its_month_of_any_year_and_only_there()
    {
        var f = new CalendarFixture(Now);
        Assert.Equal(("December", "November", "Janurary", "2026"),
            (f.Driver.Text("currentMonth"), f.Driver.Text("prevMonth"), f.Driver.Text("nextMonth"), f.Driver.Text("currentYear")));
        // Reads the grid afresh on each call, so it reflects whichever month is shown at that
        // point.
        string[] Highlighted() => f.Cells().Where(c => c.Kind == "DOM_selected").Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Day 24" }, Highlighted());

        f.ShowMonth(new DateTime(2026, 11, 1));
        Assert.Empty(Highlighted());

        // Today is matched by month and day without the year, so December 2025 highlights its 24th
        // as well.
        f.ShowMonth(new DateTime(2025, 12, 1));
        Assert.Equal(new[] { "Day 24" }, Highlighted());
        Assert.Equal("2025", f.Driver.Text("currentYear"));
    }

    [Theory]
    [InlineData(2026, 29, 28)]
    [InlineData(2024, 29, 29)]
    public void Forward_from_31_January_shows_February_on_its_last_day(int year, int missing, int last)
    {
        var f = new CalendarFixture(new DateTime(year, 1, 31, 9, 0, 0));
        var changes = new List<(DateTime, DateTime)>();
        var redraws = 0;
        // Subscribed after the fixture has drawn its first month, so only the redraw caused by the
        // click is counted.
        f.Calendar.OnMonthChanged.Add((a, b) => changes.Add((a, b)));
        f.Calendar.OnCalendarUpdated.Add(() => redraws++);

        f.Driver.Click("nextMonth");

        // The day is cut to the length of the new month and the time of day is kept: 31 January
        // 9:00 becomes 28 February 9:00 in 2026 and the 29th in 2024.
        Assert.Equal(new DateTime(year, 2, last, 9, 0, 0), f.Calendar.targetDate);
        Assert.Equal((new DateTime(year, 1, 31, 9, 0, 0), new DateTime(year, 2, last, 9, 0, 0)), Assert.Single(changes));
        Assert.Equal(1, redraws);
        Assert.Equal(("February", "Janurary", "March"), (f.Driver.Text("currentMonth"), f.Driver.Text("prevMonth"), f.Driver.Text("nextMonth")));
        Assert.True(f.Driver.IsVisible("Day " + last));
        // In the 2024 case both numbers are 29, a day that exists, so absence is checked for 2026
        // only.
        if (missing > last)
        {
            Assert.Null(f.Driver.Find("Day " + missing));
        }

        f.Driver.Click("prevMonth");
        // Going back starts from the shortened day and the 31st is not remembered, so 2026 lands
        // on 28 January.
        Assert.Equal(new DateTime(year, 1, last, 9, 0, 0), f.Calendar.targetDate);
    }

    [Fact]
    public void A_pick_marks_its_day_selects_its_record_and_tells_the_target()
    {
        var f = new CalendarFixture(Now);
        var selections = new List<Quorvel.Client.Calendar.ButtonEventData>();
        f.Calendar.OnSelectionChanged.Add(selections.Add);
        f.ShowMonth(new DateTime(2027, 3, 1));

        f.Driver.Click("Day 5");
        f.Driver.Frames(1);

        Assert.Equal(new[] { new DateTime(2027, 3, 5) }, f.Picked);
        var selected = f.Calendar.selected!;
        Assert.Equal(new DateTime(2027, 3, 5), selected.date);
        // The selection refers to the very record held in the dictionary under that date, not to
        // an equal copy.
        Assert.Same(f.Calendar.events[new DateTime(2027, 3, 5)], selected.eventData);
        Assert.Same(selected.eventData, Assert.Single(selections));
        Assert.Same(f.Driver.Component<Quorvel.Engine.Widgets.Button>("Day 5"), selected.button);
        // A day counts as marked when its cell's picture has a fill above zero.
        bool Ringed(string day) => f.Driver.Component<Quorvel.Engine.Widgets.Picture>(day).FillAmount > 0;
        Assert.True(Ringed("Day 5"));

        f.Driver.Click("Day 9");
        Assert.Equal((false, true), (Ringed("Day 5"), Ringed("Day 9")));

        // The mark follows the date across redraws, not the cell.
        f.ShowMonth(new DateTime(2027, 4, 1));
        // April has a ninth too, so a mark left behind on a reused cell would show here.
        Assert.False(Ringed("Day 9"));
        f.ShowMonth(new DateTime(2027, 3, 1));
        Assert.True(Ringed("Day 9"));
    }

    [Fact]
    public void A_filler_is_no_pick_and_a_cell_without_a_day_number_is_refused_quietly()
    {
        // August 2026 starts on a Saturday and has six fillers, so a third one exists to click.
        var f = new CalendarFixture(new DateTime(2026, 8, 10));
        f.Driver.Click("Prev_Day 3");
        Assert.Empty(f.Picked);

        var day = f.Driver.Require("Day 3");
        // The handler reads the day from the label in the cell's second child, so text that is no
        // number leaves it without a date. It is called directly here and must return without
        // throwing.
        day.Children[1].Require<Quorvel.Engine.Widgets.Label>().Text = "x";
        f.Calendar.BtnDayViewEvents(day.Require<Quorvel.Engine.Widgets.Button>());
        Assert.Empty(f.Picked);
        Assert.Null(f.Calendar.selected);
    }

    /// <summary>
    /// Each row pairs a gesture with the events it raises, in order. A double click raises the
    /// plain click event once, followed by the double one.
    /// </summary>
    public static TheoryData<string, string[]> ClickCases => new()
    {
        { "click", new[] { "clicked" } },
        { "double", new[] { "clicked", "double" } },
        { "right", new[] { "right" } },
        { "middle", System.Array.Empty<string>() },
        { "two slow clicks", new[] { "clicked", "clicked" } },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Clicks_on_a_day_raise_the_event_of_their_kind_with_the_days_record(string how, string[] expected)
    {
        var f = new CalendarFixture(Now);
        var heard = new List<(string, Quorvel.Client.Calendar.ButtonEventData)>();
        f.Calendar.OnButtonClicked.Add(d => heard.Add(("clicked", d)));
        f.Calendar.OnButtonDoubleClicked.Add(d => heard.Add(("double", d)));
        f.Calendar.OnButtonRightClicked.Add(d => heard.Add(("right", d)));

        switch (how)
        {
            case "click":
                f.Driver.Click("Day 12");
                break;
            case "double":
                f.Driver.DoubleClick("Day 12");
                break;
            case "right":
                f.Driver.Click("Day 12", PointerButton.Right);
                break;
            case "middle":
                f.Driver.Click("Day 12", PointerButton.Middle);
                break;
            default:
                f.Driver.Click("Day 12");
                // Sixty frames put the clicks too far apart to count as a double click, so each
                // raises its own plain event.
                f.Driver.Frames(60);
                f.Driver.Click("Day 12");
                break;
        }

        f.Driver.Frames(1);
        Assert.Equal(expected, heard.Select(h => h.Item1));
        Assert.All(heard, h => Assert.Same(f.Calendar.events[new DateTime(2026, 12, 12)], h.Item2));

        // Only the left button picks.
        Assert.Equal(how is "right" or "middle" ? 0 : expected.Length, f.Picked.Count);
    }

    [Fact]
    public void Every_day_shown_keeps_one_record_and_the_grid_reuses_its_cells()
    {
        var f = new CalendarFixture(Now);
        var december = f.Calendar.events[new DateTime(2026, 12, 1)];
        f.ShowMonth(new DateTime(2027, 2, 1));
        f.ShowMonth(new DateTime(2026, 12, 1));

        // December, January and February 2027 give 31 + 31 + 28 = 90 records. Passing through
        // again adds none, and neither do fillers, or 29 and 30 November would raise the count.
        Assert.Equal(31 + 31 + 28, f.Calendar.events.Count);
        Assert.Same(december, f.Calendar.events[new DateTime(2026, 12, 1)]);
        // The old record must point to the button that shows its day now, since cells may have
        // changed days in between.
        Assert.Same(f.Driver.Component<Quorvel.Engine.Widgets.Button>("Day 1"), december.button);
        // 1 December 2026 is a Tuesday, hence two fillers before the 31 days. January 2027 needed
        // five, so "Prev_Day 3" existed on the way and must be gone.
        Assert.Equal(2 + 31, f.Calendar.DOMContainer.Children.Count);
        Assert.Null(f.Driver.Find("Prev_Day 3"));

        // Cells wait hidden between redraws, under no day's name.
        Assert.All(f.Calendar.Spares.Children, c => Assert.DoesNotContain("Day", c.Name));
    }

    [Fact]
    public void A_background_picture_is_drawn_as_the_calendars_own_at_every_redraw()
    {
        var f = new CalendarFixture(Now);
        f.Calendar.background = new Quorvel.Client.Calendar.Artwork("paper", (_, _, _) => { });
        // Assigning the background only stores it; the backdrop picks it up at the next redraw,
        // which the month button triggers.
        Assert.Equal("", f.Calendar.Backdrop.Sprite);

        f.Driver.Click("nextMonth");
        Assert.Equal("paper", f.Calendar.Backdrop.Sprite);
    }
}
