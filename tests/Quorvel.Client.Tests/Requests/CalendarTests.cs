using System.Text.Json;
using Quorvel.Client.Requests;
using Quorvel.Client.Tests.Fakes;
using Cal = Quorvel.Client.Calendar.Calendar;

namespace Quorvel.Client.Tests.Requests;

/// <summary>The month grid's arithmetic, and the picker on the request entry screen.</summary>
public sealed class CalendarTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Answer("GetUserDomainCCA", JsonSerializer.Serialize("Emp:E1|St:S1|Na:An|Emp2:E1|;"));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(2026, 2, new int[0])]                          // starts on a Sunday
    [InlineData(2026, 8, new[] { 26, 27, 28, 29, 30, 31 })]    // starts on a Saturday
    [InlineData(2024, 3, new[] { 25, 26, 27, 28, 29 })]        // leap-year March
    [InlineData(2026, 1, new[] { 28, 29, 30, 31 })]            // January after December
    public void The_filler_cells_are_the_last_days_of_the_month_before(int year, int month, int[] expected) =>
        Assert.Equal(expected, Cal.LeadingDays(new DateTime(year, month, 15)));

    [Fact]
    public void Month_changes_clip_to_shorter_months_and_today_is_marked_in_its_month_of_any_year()
    {
        Assert.Equal(new DateTime(2026, 2, 28), Cal.ShiftMonth(new DateTime(2026, 1, 31), prev: false));
        Assert.Equal(new DateTime(2024, 2, 29), Cal.ShiftMonth(new DateTime(2024, 3, 31), prev: true));
        Assert.Equal(new DateTime(2027, 1, 15), Cal.ShiftMonth(new DateTime(2026, 12, 15), prev: false));
        var today = new DateTime(2026, 12, 24);
        Assert.True(Cal.IsToday(new DateTime(2025, 12, 1), 24, today));
        Assert.False(Cal.IsToday(new DateTime(2026, 11, 1), 24, today));
        Assert.Equal("Janurary", Cal.Months[0]);
    }

    [Fact]
    public void A_pick_on_the_request_screen_writes_both_dates_and_closes_the_panel()
    {
        using var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "manager3";
        app.SignInState.role = "3";
        app.Runtime.LoadScreen("Manager");
        app.Driver.Frames(2);
        var calendar = (app.Runtime.FindAny("Calendar") ?? throw new InvalidOperationException("no calendar")).Require<Cal>();
        calendar.Time = new FixedTime(new DateTimeOffset(2026, 1, 31, 22, 0, 0, TimeSpan.Zero));
        var form = app.Runtime.Ensure("Manager").Require<DataInsert>();
        var monthChanges = new List<(DateTime, DateTime)>();
        calendar.OnMonthChanged.Add((a, b) => monthChanges.Add((a, b)));
        app.Settle();

        form.btnPanelCalendar();
        app.Driver.Frames(2);
        Assert.Equal(("Janurary", "December", "February", "2026"),
            (app.Driver.Text("currentMonth"), app.Driver.Text("prevMonth"), app.Driver.Text("nextMonth"), app.Driver.Text("currentYear")));
        Assert.True(app.Driver.IsVisible("Prev_Day 4"));
        Assert.Null(app.Driver.Find("Prev_Day 5"));

        app.Driver.Click("nextMonth");
        app.Driver.Frames(1);
        Assert.Equal(("February", new DateTime(2026, 2, 28)), (app.Driver.Text("currentMonth"), calendar.targetDate.Date));
        Assert.Equal((new DateTime(2026, 1, 31, 22, 0, 0), new DateTime(2026, 2, 28, 22, 0, 0)), Assert.Single(monthChanges));
        Assert.Null(app.Driver.Find("Day 29"));

        app.Driver.Click("Day 5");
        app.Driver.Frames(1);
        Assert.Equal(("05/02/2026", "05/02/2026"), (form.dateofsign.Text, form.dateofresign2.Text));
        Assert.False(app.Driver.IsVisible("PanelCalendar"));

        // It reopens on the month last shown.
        form.btnPanelCalendar();
        app.Driver.Frames(1);
        Assert.Equal("February", app.Driver.Text("currentMonth"));
    }
}
