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

/// <summary>
/// Four rebuilds of 10,000 rows in a row, each with the frame after it, so that collecting what each rebuild leaves
/// behind is paid inside the measured time (BenchmarkDotNet collects between iterations, outside it).
/// </summary>
[MemoryDiagnoser]
public class ListRebuildPaid
{
    private const int Rebuilds = 4;
    private ListFixture _fixture = null!;

    [Params(RowBuilding.CloneEveryRow, RowBuilding.RowsInView)]
    public RowBuilding Building { get; set; }

    [GlobalSetup]
    public void Setup() => _fixture = new ListFixture();

    [Benchmark(OperationsPerInvoke = Rebuilds)]
    public void Rebuild()
    {
        for (var i = 0; i < Rebuilds; i++)
        {
            _fixture.Rebuild(10_000, Building);
            _fixture.Host.Step();
        }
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

public enum Motion
{
    /// <summary>37 canvas units a frame, as a drag or a fling moves.</summary>
    Scroll,

    /// <summary>A far row every frame, as a jump to a search hit or the end does.</summary>
    Jump,
}

/// <summary>One frame of a list of 10,000 rows that moves in that frame.</summary>
[MemoryDiagnoser]
public class FrameWhileScrolling
{
    private ListFixture _fixture = null!;
    private float _offset;
    private int _row;

    [Params(RowBuilding.CloneEveryRow, RowBuilding.RowsInView)]
    public RowBuilding Building { get; set; }

    [Params(Motion.Scroll, Motion.Jump)]
    public Motion Motion { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new ListFixture();
        _fixture.Rebuild(10_000, Building);
        _fixture.Host.Step();
    }

    [Benchmark]
    public void Frame()
    {
        var list = _fixture.List;
        if (Motion == Motion.Scroll)
        {
            _offset = _offset + 37 > list.MaxOffset ? 0 : _offset + 37;
            list.ScrollTo(_offset);
        }
        else
        {
            // Rows far apart, in an order that never repeats a neighbour.
            _row = (_row + 3_989) % 10_000;
            list.BringRowIntoView(_row);
        }

        _fixture.Host.Step();
    }
}
