using Quorvel.Client.Calendar;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;
using Cal = Quorvel.Client.Calendar.Calendar;

namespace Quorvel.Client.Tests.Requests;

/// <summary>
/// A calendar alone on a screen, in a panel that stays open after a pick, so clicks can follow one another; its
/// picks go to a recording target on "Manager". Today is the moment given.
/// </summary>
internal sealed class CalendarFixture
{
    private sealed class Target : Component, ICalendarTarget
    {
        public readonly List<DateTime> Picked = new();

        public void DatePicked(DateTime day) => Picked.Add(day);
    }

    private readonly Target _target = new();

    public CalendarFixture(DateTime now)
    {
        Runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        Host = new HeadlessHost(Runtime);
        Driver = new Driver(Host);
        SceneObject panel = null!;
        Runtime.RegisterScreen(new DelegateScreen("Manager", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, rt.CanvasSize.X, rt.CanvasSize.Y));
            rt.CreateObject("Manager").AddComponent(_target);
            panel = Ui.Panel(canvas, "PanelCalendar", new RectF(20, 100, 440, 520), modal: true);
            Calendar = Cal.Build(panel, new RectF(16, 20, 408, Cal.HeightFor(408)), rt.Theme);
        }));
        Runtime.LoadScreen("Manager");
        Driver.Frames(1);
        Calendar.Time = new FixedTime(new DateTimeOffset(now, TimeSpan.Zero));
        panel.SetActive(true);
        Driver.Frames(2);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Driver Driver { get; }

    public Cal Calendar { get; private set; } = null!;

    public IReadOnlyList<DateTime> Picked => _target.Picked;

    /// <summary>Moves the calendar to the month of <paramref name="month"/> by its month buttons.</summary>
    public void ShowMonth(DateTime month)
    {
        while ((Calendar.targetDate.Year, Calendar.targetDate.Month) != (month.Year, month.Month))
        {
            var back = (Calendar.targetDate.Year * 12) + Calendar.targetDate.Month > (month.Year * 12) + month.Month;
            Driver.Click(back ? "prevMonth" : "nextMonth");
        }

        Driver.Frames(1);
    }

    /// <summary>The cells of the grid in order, as "name=number" with the template each came from.</summary>
    public IReadOnlyList<(string Name, string Number, string Kind)> Cells() =>
        Calendar.DOMContainer.Children
            .Select(c => (c.Name, c.Children[1].Require<Label>().Text, c.Tag))
            .ToList();

    /// <summary>The picture a day's cell shows in its first child.</summary>
    public Picture DayPicture(int day) => Driver.Require("Day " + day).Children[0].Require<Picture>();
}
