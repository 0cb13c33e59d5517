using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Client.Lists;
using Quorvel.Client.Screens;
using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Benchmarks;

/// <summary>A list of request rows as the approval screen has them, fed straight with an answer (no network).</summary>
public sealed class BenchRequestList : ListScreen
{
    protected override RowLayout Layout => RowLayout.Request;

    protected override Value[] RowValues { get; } = Values.Request();

    protected override SearchMode Search => SearchMode.AsYouType;

    protected override bool HasNotFoundFlag => true;

    protected override Emptiness Emptiness => Emptiness.NoRecord;

    protected override Fetch Request() => new(CallStyle.Form, "http://127.0.0.1:1/");

    public static (HeadlessHost Host, BenchRequestList List) Open()
    {
        var runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        var host = new HeadlessHost(runtime);
        BenchRequestList list = null!;
        runtime.RegisterScreen(new DelegateScreen("Bench", rt =>
        {
            var canvas = ScreenKit.Canvas(rt);
            list = rt.CreateObject("Manager").AddComponent(new BenchRequestList());
            var (_, scroll, warning) = ScreenKit.ListPane(canvas, "Pane", new RectF(0, 130, 480, 700));
            list.content = scroll.Content;
            list.txtWarning1 = warning;
            list.template = RowTemplates.Request(ScreenKit.Templates(canvas), rt.Theme);
            list.UserName = Ui.Field(canvas, "UserName", new RectF(12, 80, 300, 44));
        }));
        runtime.LoadScreen("Bench");
        host.Step();
        return (host, list);
    }

    public static string Answer(int records)
    {
        var sb = new StringBuilder(records * 220);
        for (var i = 0; i < records; i++)
        {
            sb.Append("Us:NV").Append(i).Append("|Ci:079").Append(i).Append("|Na:Nguyễn Thị Bích Ngọc ").Append(i)
              .Append("|Do:ngoc.nguyen").Append(i).Append("|Po:Chuyên viên kế toán|De:Phòng Tài chính|Da:2026-02-01|Timeresign:08:30:00")
              .Append("|Re:Chuyển công tác về quê|Ma:ngoc").Append(i).Append("@quorvel.example.com|Rq:manager3|;");
        }

        return sb.ToString();
    }
}

/// <summary>An answer of many records: split, judged, item models built and the rows rebuilt, then the frame that removes the old rows.</summary>
[MemoryDiagnoser]
public class ListAnswer
{
    private HeadlessHost _host = null!;
    private BenchRequestList _list = null!;
    private string _answer = "";

    [Params(1_000, 10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _list) = BenchRequestList.Open();
        _answer = BenchRequestList.Answer(Records);
    }

    [Benchmark]
    public void SplitModelsAndRows()
    {
        var n = _list.ReadAnswer(_answer);
        _list.OnReceivedNewModels(_list.Models(n));
        _host.Step();
    }
}

/// <summary>The search-as-you-type step of a frame in which the text has not changed.</summary>
[MemoryDiagnoser]
public class SearchStep
{
    private BenchRequestList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_, _list) = BenchRequestList.Open();
        _list.UserName!.Text = "nguyen";
        _list.temp = _list.UserName.Text;
        _list.checktemp = "co";
    }

    [Benchmark]
    public void UnchangedText() => _list.OnFrame();
}

/// <summary>
/// The select-all toggle over 10,000 records as one pass of the list's own routine: a frame that switches every
/// record, and a frame of the second in which the state is only kept forced.
/// </summary>
[MemoryDiagnoser]
public class SelectAllFrame
{
    private BenchRequestList _list = null!;
    private bool _on;

    [GlobalSetup]
    public void Setup()
    {
        (var host, _list) = BenchRequestList.Open();
        _list.OnReceivedNewModels(_list.Models(_list.ReadAnswer(BenchRequestList.Answer(10_000))));
        host.Step();
        _list.SetEveryToggle(true);
    }

    [Benchmark]
    public void Switch()
    {
        _on = !_on;
        _list.SetEveryToggle(_on);
    }

    [Benchmark]
    public void KeepForced() => _list.SetEveryToggle(true);
}

/// <summary>Four 10,000-record answers shown one after another, each with its frame, so collections are paid inside the time.</summary>
[MemoryDiagnoser]
[MinColumn]
public class ListAnswerPaid
{
    private const int Answers = 4;
    private HeadlessHost _host = null!;
    private BenchRequestList _list = null!;
    private string _answer = "";

    [GlobalSetup]
    public void Setup()
    {
        (_host, _list) = BenchRequestList.Open();
        _answer = BenchRequestList.Answer(10_000);
    }

    [Benchmark(OperationsPerInvoke = Answers)]
    public void SplitModelsAndRows()
    {
        for (var i = 0; i < Answers; i++)
        {
            var n = _list.ReadAnswer(_answer);
            _list.OnReceivedNewModels(_list.Models(n));
            _host.Step();
        }
    }
}
