using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Client.Service;

namespace Quorvel.Benchmarks;

/// <summary>
/// Reading every request tag of every record of a 10 MB answer (UTF-8 size): the split into strings with a string
/// per value, against the span walk that yields ranges, with and without a string made for each value.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class TaggedRecordParsing
{
    private static readonly string[] Tags = { "Us:", "Ci:", "Na:", "Do:", "Po:", "De:", "Da:", "Timeresign:", "Re:", "Ma:", "Rq:" };
    private string _answer = "";

    /// <summary>The answer's size in UTF-8, the figure the throughput is worked out from.</summary>
    public static int Bytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var records = 1000;
        do
        {
            records += 1000;
            _answer = BenchRequestList.Answer(records);
            Bytes = Encoding.UTF8.GetByteCount(_answer);
        }
        while (Bytes < 10_000_000);

        Console.WriteLine($"// answer: {records} records, {Bytes} bytes in UTF-8, {_answer.Length} chars");
    }

    /// <summary>The old path: split at ";" into strings, then a substring per value.</summary>
    [Benchmark(Baseline = true)]
    public long SplitAndSubstrings()
    {
        long total = 0;
        var pieces = _answer.Split(';');
        for (var k = 0; k < pieces.Length - 1; k++)
        {
            var record = pieces[k];
            foreach (var tag in Tags)
            {
                var at = record.IndexOf(tag, StringComparison.Ordinal);
                if (at < 0)
                {
                    continue;
                }

                var start = at + tag.Length;
                var end = record.IndexOf('|', start);
                total += (end < 0 ? record[start..] : record[start..end]).Length;
            }
        }

        return total;
    }

    [Benchmark]
    public long SpanWalkRanges()
    {
        long total = 0;
        var records = RecordList.Split(_answer);
        for (var k = 0; k < records.Records; k++)
        {
            var record = records.Span(k);
            foreach (var tag in Tags)
            {
                total += TaggedRecords.Find(record, tag).Length;
            }
        }

        return total;
    }

    /// <summary>The records alone, as every answer is split before its rows are shown: strings, then ranges.</summary>
    [Benchmark]
    public int SplitOnly() => _answer.Split(';').Length;

    [Benchmark]
    public int RecordListOnly() => RecordList.Split(_answer).Length;

    /// <summary>Every value read as a string: what a list that showed every row at once would pay.</summary>
    [Benchmark]
    public long SpanWalkEveryValueAsString()
    {
        long total = 0;
        var records = RecordList.Split(_answer);
        for (var k = 0; k < records.Records; k++)
        {
            var record = records.Span(k);
            foreach (var tag in Tags)
            {
                total += TaggedRecords.Value(record, tag).ToString().Length;
            }
        }

        return total;
    }
}
