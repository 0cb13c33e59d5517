/*
 * Exercises the two halves of reading a long list in parts. PartThreads.Read calls a callback with
 * the indexes 0 to count - 1 on several threads and returns or throws when they have ended;
 * RecordList.Add then strings the parts together behind a first list. The thread tests all draw on
 * the same static PartThreads, so their callbacks count with Interlocked, fill a concurrent bag or
 * write to a slot of their own.
 */
using System.Collections.Concurrent;
using System.Text;
using Quorvel.Server.Lists;

namespace Quorvel.Server.Tests;

/// <summary>
/// The threads that read a long list's parts: each part is read once, a failure reaches the caller only once every part
/// has ended (their connections are then free to close), and a list is read even while every thread is busy.
/// </summary>
public sealed class PartThreadsTests
{
    /// <summary>
    /// The last case asks for more parts than PartThreads.Count, so some must wait for a thread to
    /// come free.
    /// </summary>
    public static TheoryData<int> PartCounts() => new() { 1, 2, 8, PartThreads.Count + 5 };

    [Theory]
    [MemberData(nameof(PartCounts))]
    public void Every_part_is_read_once(int count)
    {
        var reads = new int[count];
        PartThreads.Read(count, i => Interlocked.Increment(ref reads[i]));
        Assert.All(reads, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_failing_part_is_thrown_once_every_other_part_has_ended()
    {
        var ended = 0;
        var failure = Assert.Throws<InvalidOperationException>(() => PartThreads.Read(8, i =>
        {
            if (i == 3) throw new InvalidOperationException("part 3");
            // The others take longer than the failing one.
            using var pause = new ManualResetEventSlim();
            // Were the failure thrown as soon as part 3 failed, the parts still pausing would be
            // missing from the count, which must be 8 - 1 = 7.
            pause.Wait(TimeSpan.FromMilliseconds(20));
            Interlocked.Increment(ref ended);
        }));
        Assert.Equal("part 3", failure.Message);
        Assert.Equal(7, Volatile.Read(ref ended));
    }

    [Fact]
    public void A_list_is_read_while_every_thread_is_held_by_another()
    {
        using var gate = new ManualResetEventSlim();
        var started = 0;
        // One part more than PartThreads.Count, so the calling thread has to take one as well.
        // Once all have started, the Read of 4 parts below can finish only if it does not wait for
        // a held thread.
        var held = new Thread(() => PartThreads.Read(PartThreads.Count + 1, _ =>
        {
            Interlocked.Increment(ref started);
            gate.Wait();
        }));
        held.Start();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == PartThreads.Count + 1, TimeSpan.FromSeconds(10)));
            var reads = new ConcurrentBag<int>();
            PartThreads.Read(4, reads.Add);
            Assert.Equal([0, 1, 2, 3], reads.Order());
        }
        finally
        {
            // Opened even when an assertion failed: otherwise Join would wait forever on callbacks
            // still blocked at the gate.
            gate.Set();
            held.Join();
        }
    }

    [Fact]
    public void Lists_read_at_once_from_many_callers_each_get_their_own_parts()
    {
        var lists = Enumerable.Range(0, 12).Select(_ => new int[8]).ToArray();
        // The value names both list and part, such as 305 for part 5 of list 3, so a mix-up
        // between callers shows.
        Parallel.For(0, lists.Length, n => PartThreads.Read(8, i => lists[n][i] = n * 100 + i));
        for (var n = 0; n < lists.Length; n++) Assert.Equal(Enumerable.Range(0, 8).Select(i => n * 100 + i), lists[n]);
    }
}

/// <summary>A record list with later parts added: one list of their bytes in order, whatever is read or written after.</summary>
public sealed class RecordListPartsTests
{
    private static RecordList Part(params string[] names)
    {
        var part = new RecordList();
        foreach (var name in names) part.Field("Na:"u8, Encoding.UTF8.GetBytes(name)).EndRecord();
        return part;
    }

    [Fact]
    public void Parts_added_go_out_after_the_list_in_order()
    {
        using var list = Part("An", "Bình");
        list.Add(Part());
        list.Add(Part("Chi|"));
        list.Add(Part("Dũng", "Em"));

        var pieces = list.Pieces.Select(p => Encoding.UTF8.GetString(p.Span)).ToArray();
        // The empty part keeps its place as an empty piece. In "Chi|" the bar is data and becomes
        // "/", and the bar after it is the one that closes the field.
        Assert.Equal(["Na:An|;Na:Bình|;", "", "Na:Chi/|;", "Na:Dũng|;Na:Em|;"], pieces);
        Assert.Equal(5, list.Count);
        Assert.Equal(string.Concat(pieces), Encoding.UTF8.GetString(list.Written));
        Assert.Equal(string.Concat(pieces), list.ToString());
    }

    [Fact]
    public void A_record_written_after_parts_were_added_comes_after_them()
    {
        using var list = Part("An");
        list.Add(Part("Bình"));
        list.Field("Na:"u8, "Chi"u8).EndRecord();
        Assert.Equal("Na:An|;Na:Bình|;Na:Chi|;", list.ToString());
        Assert.Equal(3, list.Count);
        // Writing after Add leaves a single piece, where parts that are only added stay separate
        // pieces.
        Assert.Single(list.Pieces);
    }

    [Fact]
    public void A_list_cleared_forgets_its_parts()
    {
        using var list = Part("An");
        list.Add(Part("Bình"));
        list.Clear();
        list.Field("Na:"u8, "Chi"u8).EndRecord();
        Assert.Equal("Na:Chi|;", list.ToString());
        Assert.Equal(1, list.Count);
    }
}
