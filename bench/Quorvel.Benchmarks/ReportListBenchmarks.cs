using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Client;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Platform;

namespace Quorvel.Benchmarks;

/// <summary>Which of the report screen's three lists takes the answer.</summary>
public enum ReportListKind
{
    /// <summary>The initial list, which also gathers the departments.</summary>
    Initial,

    /// <summary>The period search.</summary>
    Period,

    /// <summary>The status search's waiting list.</summary>
    Status,
}

/// <summary>
/// The real report screen of the client, headless, signed in as a manager, its lists fed straight with an answer of
/// report records in every state (no network: the endpoints point at a closed port, so the opening fetches end at once).
/// </summary>
internal sealed class ReportScreenFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-bench-report-" + Guid.NewGuid().ToString("N"));

    public ReportScreenFixture()
    {
        Runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        Host = new HeadlessHost(Runtime);
        var settings = new ClientSettings(SettingKeys.EndpointsUnder("http://127.0.0.1:1/").ToDictionary(e => e.Key, e => e.Value));
        ClientRun.Install(Runtime, settings, ClientRun.OpenStore(_dir, Runtime.Log), new RecordingUrlOpener(), _dir);
        Host.Step();
        var state = SignInState.Find(Runtime) ?? throw new InvalidOperationException("no sign-in state");
        state.user = "manager3";
        state.role = "3";
        Runtime.LoadScreen(ScreenNames.AdManagerViewReport);
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
        }

        var manager = Runtime.Find("Manager") ?? throw new InvalidOperationException("no report screen");
        Initial = manager.Require<LoadScrollAdViewReport>();
        Period = manager.Require<SeachUserViewReportAd>();
        Status = manager.Require<SearchUserViewReportAd3btn>();
        Status.btnstatus = SearchUserViewReportAd3btn.Waiting;
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public LoadScrollAdViewReport Initial { get; }

    public SeachUserViewReportAd Period { get; }

    public SearchUserViewReportAd3btn Status { get; }

    public ListScreen Of(ReportListKind kind) => kind switch
    {
        ReportListKind.Initial => Initial,
        ReportListKind.Period => Period,
        _ => Status,
    };

    private static readonly string[] States = ["1|Status:1|State:waiting_manager", "3|Status:3|State:waiting_hr", "2|Status:2|State:approved", "0|Status:0|State:rejected_hr", "0|Status:0|State:cancelled"];

    /// <summary>Report records as the server writes them, the states in turn, 40 departments.</summary>
    public static string Answer(int records)
    {
        var sb = new StringBuilder(records * 330);
        for (var i = 0; i < records; i++)
        {
            sb.Append("Us:RS").Append(i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture))
              .Append("|Ci:079").Append(i).Append("|Na:Nguyễn Thị Bích Ngọc ").Append(i)
              .Append("|Do:ngoc.nguyen").Append(i).Append("|Dos:SYS").Append(i).Append("|Po:Chuyên viên kế toán|De:Phòng ").Append(i % 40)
              .Append("|Da:01/02/2026|Timeresign:08:30:00|Ma:ngoc").Append(i).Append("@quorvel.example.com|Rq:manager3")
              .Append("|App1:").Append(i % 5 == 0 ? "" : "manager3").Append("|UsApp1:|DateHrApprove:|Statusname:").Append(States[i % 5])
              .Append("|Re:Chuyển công tác về quê|ManagerRemark:|HRRemark:|;");
        }

        return sb.ToString();
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>An answer read by the list, its item models built and the rows shown, then the frame after it.</summary>
    public void Show(ListScreen list, string answer)
    {
        var n = list.ReadAnswer(answer);
        list.OnReceivedNewModels(list.Models(n));
        Host.Step();
    }
}

/// <summary>A 10,000-request report answer shown by each of the report screen's lists: split, models, pictures, rows.</summary>
[MemoryDiagnoser]
public class ReportListAnswer
{
    private ReportScreenFixture _fixture = null!;
    private ListScreen _list = null!;
    private string _answer = "";

    [Params(ReportListKind.Initial, ReportListKind.Period, ReportListKind.Status)]
    public ReportListKind List { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new ReportScreenFixture();
        _list = _fixture.Of(List);
        _answer = ReportScreenFixture.Answer(10_000);
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark]
    public void SplitModelsAndRows() => _fixture.Show(_list, _answer);
}

/// <summary>Four 10,000-request report answers shown one after another, each with its frame, so collections are paid inside the time.</summary>
[MemoryDiagnoser]
[MinColumn]
public class ReportListAnswerPaid
{
    private const int Answers = 4;
    private ReportScreenFixture _fixture = null!;
    private ListScreen _list = null!;
    private string _answer = "";

    [Params(ReportListKind.Initial, ReportListKind.Status)]
    public ReportListKind List { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new ReportScreenFixture();
        _list = _fixture.Of(List);
        _answer = ReportScreenFixture.Answer(10_000);
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(OperationsPerInvoke = Answers)]
    public void SplitModelsAndRows()
    {
        for (var i = 0; i < Answers; i++)
        {
            _fixture.Show(_list, _answer);
        }
    }
}
