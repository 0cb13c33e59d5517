/*
 * Estimates the heap that list rows keep alive by forcing a full collection before and after
 * building them and dividing the growth by the row count, first for each RowBuilding value, then
 * for a request list filled from an answer.
 */
namespace Quorvel.Benchmarks;

internal static class RetainedMemory
{
    public static void Print(int rows)
    {
        foreach (var building in Enum.GetValues<RowBuilding>())
        {
            var fixture = new ListFixture();
            fixture.Host.Step();
            // Read after the fixture's first frame, so its fixed cost stays out of the difference.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            fixture.Rebuild(rows, building);
            fixture.Host.Step();
            fixture.Host.Step();
            var after = GC.GetTotalMemory(forceFullCollection: true);
            // Growth of 5,000,000 bytes over 10,000 rows prints 500.
            Console.WriteLine($"{rows} rows of {ListFixture.LabelsPerRow} labels, {building}: {(after - before) / (double)rows:F0} bytes retained per row");
            // Without this the JIT may treat the fixture as dead and let the second collection
            // free the rows being measured.
            GC.KeepAlive(fixture);
        }

        PrintAnswer(rows);
    }

    /// <summary>A request list shown from an answer: what it keeps per record, the answer text it reads from included.</summary>
    private static void PrintAnswer(int rows)
    {
        var (host, list) = BenchRequestList.Open();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var n = list.ReadAnswer(BenchRequestList.Answer(rows));
        list.OnReceivedNewModels(list.Models(n));
        host.Step();
        host.Step();
        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"{rows}-record answer shown as request rows: {(after - before) / (double)rows:F0} bytes retained per record");
        GC.KeepAlive(list);
    }
}
