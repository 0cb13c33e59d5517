namespace Quorvel.Benchmarks;

internal static class RetainedMemory
{
    public static void Print(int rows)
    {
        var fixture = new ListFixture();
        fixture.Host.Step();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        fixture.Rebuild(rows);
        fixture.Host.Step();
        fixture.Host.Step();
        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"{rows} rows of {ListFixture.LabelsPerRow} labels: {(after - before) / (double)rows:F0} bytes retained per row");
        GC.KeepAlive(fixture);
    }
}
