/*
 * Adds, reads and removes day events and thumbnails on a calendar built by CalendarFixture, with
 * the clock at 24 December 2026. Days are passed as numbers within the month shown, so each test
 * starts in December and changes month through the month buttons. The constructor subscribes to
 * the created and removed events before a test body runs, and the two lists it fills are compared
 * with GetEvents and with the pictures on the cells.
 */
using Quorvel.Client.Calendar;

using Cal = Quorvel.Client.Calendar.Calendar;

namespace Quorvel.Client.Tests.Requests;

/// <summary>The events of a day: added, removed, shown as the day's thumbnail, and announced.</summary>
public sealed class CalendarEventTests
{
    private static readonly DateTime Now = new(2026, 12, 24, 10, 0, 0);

    /// <summary>
    /// The drawing callbacks do nothing; tests recognise an artwork by its name, which the cell
    /// reports as its sprite, or by reference.
    /// </summary>
    private static readonly Artwork Cake = new("cake", (_, _, _) => { });
    private static readonly Artwork Star = new("star", (_, _, _) => { });

    private readonly CalendarFixture _f = new(Now);
    private readonly List<ButtonEvent> _created = new();
    private readonly List<string[]> _remaining = new();

    public CalendarEventTests()
    {
        _f.Calendar.OnEventCreated.Add(_created.Add);
        // Copies the names at the moment of each announcement, so later removals cannot alter what
        // was recorded.
        _f.Calendar.OnEventRemoved.Add(list => _remaining.Add(list.Select(e => e.name).ToArray()));
    }

    private Cal Calendar => _f.Calendar;

    [Fact]
    public void An_event_added_by_name_is_dated_on_its_day_announced_and_its_picture_shown_when_asked()
    {
        Calendar.AddEvent(3, "Party", Cake, useAsThumbnail: false);
        Assert.Equal("", _f.DayPicture(3).Sprite);

        Calendar.AddEvent(3, "Cake day", Cake, useAsThumbnail: true);

        var events = Calendar.GetEvents(3);
        // An event added by name is dated at midnight of its day in the month shown, without the
        // clock's 10:00.
        Assert.Equal(new[] { ("Party", new DateTime(2026, 12, 3)), ("Cake day", new DateTime(2026, 12, 3)) }, events.Select(e => (e.name, e.time)));
        Assert.Equal(events, _created);
        Assert.Same(Cake, Calendar.GetButtonThumbnail(3));
        Assert.Equal("cake", _f.DayPicture(3).Sprite);
        Assert.Equal("", _f.DayPicture(4).Sprite);
    }

    [Fact]
    public void Today_shows_a_thumbnail_in_place_of_its_highlight_and_the_cell_it_sits_in_is_the_days()
    {
        // Taken before the event is added and read again afterwards, so the test also shows that
        // the existing cell is updated in place.
        var today = _f.DayPicture(24);
        Assert.Equal(_f.Runtime.Theme.Primary, today.Tint);

        Calendar.AddEvent(24, new ButtonEvent("Meeting", new DateTime(2026, 12, 24), Star), useAsThumbnail: true);

        Assert.Equal(("star", Star.Draw), (today.Sprite, today.Art));
        Assert.Equal(new[] { "Meeting" }, _created.Select(e => e.name));
    }

    [Fact]
    public void Several_events_are_added_in_order_and_the_first_one_added_is_announced()
    {
        Calendar.AddEvent(10, "Earlier", null, useAsThumbnail: false);
        var batch = new[] { new ButtonEvent("A", Now, Star), new ButtonEvent("B", Now) };

        // The thumbnail is passed as an event, and its artwork becomes the day's picture. Of the
        // batch only A is announced, although B is stored too.
        Calendar.AddEvent(10, batch, buttonThumbnail: batch[0]);

        Assert.Equal(new[] { "Earlier", "A", "B" }, Calendar.GetEvents(10).Select(e => e.name));
        Assert.Equal(new[] { "Earlier", "A" }, _created.Select(e => e.name));
        Assert.Equal("star", _f.DayPicture(10).Sprite);

        // An empty batch adds nothing and announces nothing.
        Calendar.AddEvent(10, Array.Empty<ButtonEvent>(), buttonThumbnail: null);
        Assert.Equal(2, _created.Count);
    }

    [Fact]
    public void Removing_takes_the_first_equal_entry_each_and_announces_what_remains()
    {
        Calendar.AddEvent(7, "Party", null, false);
        Calendar.AddEvent(7, "Trip", null, false);
        Calendar.AddEvent(7, "Party", null, false);

        // A newly built event with the same name and date is enough to match. Of Party, Trip,
        // Party only the first goes, leaving Trip, Party.
        Calendar.RemoveEvent(7, new ButtonEvent("Party", new DateTime(2026, 12, 7)));
        Assert.Equal(new[] { "Trip", "Party" }, Calendar.GetEvents(7).Select(e => e.name));

        // The entry matching no event is passed over, and the batch makes one announcement, so
        // three removal calls give three recorded lists.
        Calendar.RemoveEvent(7, new[] { new ButtonEvent("Trip", new DateTime(2026, 12, 7)), new ButtonEvent("Nothing", Now) });
        Calendar.RemoveAllEvents(7);

        Assert.Empty(Calendar.GetEvents(7));
        Assert.Equal(new[] { new[] { "Trip", "Party" }, new[] { "Party" }, Array.Empty<string>() }, _remaining);
    }

    [Fact]
    public void A_thumbnail_set_later_shows_on_reload_a_cleared_one_stays_until_the_next_redraw()
    {
        // Setting a thumbnail only stores it; the cell changes when the day is reloaded.
        Calendar.SetEventThumbnail(15, Cake);
        Assert.Equal("", _f.DayPicture(15).Sprite);
        Calendar.ReloadDay(15);
        Assert.Equal("cake", _f.DayPicture(15).Sprite);

        Calendar.SetEventThumbnail(15, null);
        Calendar.ReloadDay(15);
        Assert.Equal("cake", _f.DayPicture(15).Sprite);

        // Leaving the month and coming back redraws the whole grid, which resets the picture that
        // ReloadDay left in place.
        _f.Driver.Click("nextMonth");
        _f.Driver.Click("prevMonth");
        Assert.Equal("", _f.DayPicture(15).Sprite);
    }

    [Fact]
    public void Thumbnails_and_events_stay_with_their_dates_across_months()
    {
        Calendar.AddEvent(2, "Party", Cake, useAsThumbnail: true);
        _f.Driver.Click("nextMonth");

        // January's cells reuse December's: none shows December's picture.
        Assert.All(Enumerable.Range(1, 31), n => Assert.Equal("", _f.DayPicture(n).Sprite));
        // Day 2 now means 2 January, so December's event must not appear.
        Assert.Empty(Calendar.GetEvents(2));

        _f.Driver.Click("prevMonth");
        Assert.Equal("cake", _f.DayPicture(2).Sprite);
        Assert.Equal(new[] { "Party" }, Calendar.GetEvents(2).Select(e => e.name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void A_day_outside_the_month_shown_is_refused(int day)
    {
        // December has 31 days, so 0 and 32 lie just outside either end; the refusal comes before
        // any announcement.
        Assert.Throws<ArgumentOutOfRangeException>(() => Calendar.AddEvent(day, "Party", null, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => Calendar.GetEvents(day));
        Assert.Empty(_created);
    }
}
