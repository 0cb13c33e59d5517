using BenchmarkDotNet.Attributes;

namespace Quorvel.Benchmarks;

/// <summary>Rebuilding a list from its row template, clone and fill, then the frame that removes the old rows.</summary>
[MemoryDiagnoser]
public class ScrollListRebuild
{
    private ListFixture _fixture = null!;

    [Params(1_000, 10_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup() => _fixture = new ListFixture();

    [Benchmark]
    public void RebuildRows()
    {
        _fixture.Rebuild(Rows);
        _fixture.Host.Step();
    }
}

/// <summary>One frame (per-frame steps, routines, drawing) with 10,000 rows present and one screenful visible.</summary>
[MemoryDiagnoser]
public class FrameWithManyRows
{
    private ListFixture _fixture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new ListFixture();
        _fixture.Rebuild(10_000);
        _fixture.Host.Step();
        _fixture.List.ScrollTo(600_000);
        _fixture.Host.Step();
    }

    [Benchmark]
    public void Frame() => _fixture.Host.Step();
}
