using BenchmarkDotNet.Attributes;
using Quorvel.Client.Calendar;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>
/// The calendar's redraw and month change, alone on a screen. A redraw of a month already shown may allocate
/// nothing; a month never shown before pays for its per-day records only.
/// </summary>
[MemoryDiagnoser]
public class CalendarBenchmarks
{
    private Runtime _runtime = null!;
    private HeadlessHost _host = null!;
    private Calendar _calendar = null!;

    private sealed class Target : Component, ICalendarTarget
    {
        public void DatePicked(DateTime day)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        _host = new HeadlessHost(_runtime);
        _runtime.RegisterScreen(new DelegateScreen("Manager", rt =>
        {
            var canvas = rt.CreateObject("Canvas", new RectF(0, 0, rt.CanvasSize.X, rt.CanvasSize.Y));
            rt.CreateObject("Manager").AddComponent(new Target());
            var panel = Ui.Panel(canvas, "PanelCalendar", new RectF(20, 100, 440, 520), modal: true);
            panel.SetActive(true);
            _calendar = Calendar.Build(panel, new RectF(16, 20, 408, Calendar.HeightFor(408)), rt.Theme);
        }));
        _runtime.LoadScreen("Manager");
        _host.Step();
        _host.Step();

        // Every kind of cell made once, so the measured runs take theirs from the spares.
        for (var i = 0; i < 14; i++)
        {
            _calendar.BtnChangeMonth(prev: false);
        }
    }

    [Benchmark]
    public void Redraw() => _calendar.UpdateCalandarDisplay();

    [Benchmark(OperationsPerInvoke = 2)]
    public void MonthChange()
    {
        _calendar.BtnChangeMonth(prev: false);
        _calendar.BtnChangeMonth(prev: true);
    }

    /// <summary>Two months whose records were dropped first, as months never shown before.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void MonthChangeToNewMonths()
    {
        _calendar.events.Clear();
        _calendar.BtnChangeMonth(prev: false);
        _calendar.BtnChangeMonth(prev: true);
    }

    /// <summary>A month change and the frame that lays out and draws it.</summary>
    [Benchmark]
    public void MonthChangeAndFrame()
    {
        _calendar.BtnChangeMonth(prev: false);
        _host.Step();
        _calendar.BtnChangeMonth(prev: true);
        _host.Step();
    }
}
