/*
 * Checks the small text formats the client reads and writes: records ended by semicolons, tagged
 * values ended by bars, folded letters and dates. TaggedRecords and RecordList split the same
 * answers but count differently, since RecordList also exposes the text after the last semicolon
 * as a piece. Their results are compared with string.Split and with a plain search written in the
 * test.
 */
using Quorvel.Client.Service;

namespace Quorvel.Client.Tests.Service;

public sealed class TaggedRecordsTests
{
    /// <summary>
    /// A record counts only when a semicolon ends it, so the count equals the number of semicolons.
    /// Text without one gives no record, even if it looks complete.
    /// </summary>
    [Theory]
    [InlineData("Na:Lan|Po:Dev|;Na:Minh|Po:QA|;", 2)]
    [InlineData("Na:Lan|Po:Dev|", 0)]
    [InlineData(";", 1)]
    [InlineData("", 0)]
    [InlineData("a;b;c", 2)]
    public void Records_are_the_pieces_before_the_last_semicolon(string answer, int count)
    {
        Assert.Equal(count, TaggedRecords.Split(answer).Count);
    }

    /// <summary>
    /// The search knows nothing of field borders. In "Re:see Po:|Po:Dev|" the first "Po:" lies
    /// inside the value of Re and a bar follows at once, so the result is empty. Starting the tag
    /// with a bar, as in "|Ro:", ties it to the beginning of a field.
    /// </summary>
    [Theory]
    [InlineData("Na:Minh|Po:QA|", "Po:", "QA")]
    [InlineData("Re:see Po:|Po:Dev|", "Po:", "")]
    [InlineData("Re:|Na:An|", "Re:", "")]
    [InlineData("Na:An|Da:2026-01-02", "Da:", "2026-01-02")]
    [InlineData("Na:An|Ro:4|", "|Ro:", "4")]
    [InlineData("Na:An|", "Po:", "")]
    [InlineData("Emp2:7|Emp:5|", "Emp:", "5")]
    public void GetDataValue_reads_the_first_occurrence_up_to_the_bar(string record, string tag, string expected)
    {
        Assert.Equal(expected, TaggedRecords.GetDataValue(record, tag));
    }

    [Theory]
    [InlineData("Na:Lan|Po:Dev|;Na:Minh|Po:QA|;")]
    [InlineData("Na:Lan|Po:Dev|")]
    [InlineData(";")]
    [InlineData(";;")]
    [InlineData("")]
    [InlineData("a;b;c")]
    [InlineData(";Na:Đức|;tail")]
    public void The_record_list_has_the_pieces_of_a_split_at_every_semicolon(string answer)
    {
        var pieces = answer.Split(';');
        var list = RecordList.Split(answer);
        // Length counts the tail and Records does not: "a;b;c" has Length 3 and Records 2. The
        // empty answer still has one piece, the empty tail.
        Assert.Equal(pieces.Length, list.Length);
        Assert.Equal(pieces.Length - 1, list.Records);
        Assert.Equal(pieces, Enumerable.Range(0, list.Length).Select(k => list[k]));
        Assert.Equal(pieces, Enumerable.Range(0, list.Length).Select(k => list.Span(k).ToString()));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Length]);
    }

    /// <summary>Records far shorter and far longer than the split's first guess of their number.</summary>
    [Theory]
    [InlineData(10_000, 1)]
    [InlineData(3, 5_000)]
    public void A_long_answer_splits_into_every_record(int records, int width)
    {
        // The first case gives 10,000 records of 2 to 5 characters, the second gives 3 records of
        // 5,001. The closing "end" is a tail without a semicolon.
        var answer = string.Concat(Enumerable.Range(0, records).Select(k => $"{k}{new string('x', width)};")) + "end";
        var list = RecordList.Split(answer);
        Assert.Equal(answer.Split(';'), Enumerable.Range(0, list.Length).Select(k => list[k]));
    }

    /// <summary>Every tag at every place a record can hold it gives the value the plain string search gives.</summary>
    [Fact]
    public void Values_found_as_ranges_are_those_of_a_search_on_the_whole_text()
    {
        // Works out the expected value with ordinary string calls, so that the range-based search
        // is not checked against itself.
        string Reference(string record, string tag)
        {
            var at = record.IndexOf(tag, StringComparison.Ordinal);
            if (at < 0 || tag.Length == 0)
            {
                return "";
            }

            // The search for the closing bar starts behind the tag, so the bar that belongs to
            // "|Ro:" is not taken for the end of the value.
            var end = record.IndexOf('|', at + tag.Length);
            return end < 0 ? record[(at + tag.Length)..] : record[(at + tag.Length)..end];
        }

        var records = new[]
        {
            "Na:Lan|Po:Dev|", "Re:see Po:|Po:Dev|", "Re:|Na:An|", "Na:An|Da:2026-01-02", "Na:An|Ro:4|", "Emp2:7|Emp:5|",
            "Po:", "|Po:|", "Na:Nguyễn Thị Bích Ngọc|De:Phòng Tài chính|Timeresign:08:30:00|", "", "Na", "Na:",
        };
        // The final semicolon turns the last entry into a record too, so list index k matches
        // records[k] throughout the loop.
        var answer = string.Join(";", records) + ";";
        var list = RecordList.Split(answer);
        var tags = new[] { "Na:", "Po:", "Re:", "Da:", "|Ro:", "Emp:", "Emp2:", "De:", "Timeresign:", "Xx:", "" };
        for (var k = 0; k < records.Length; k++)
        {
            foreach (var tag in tags)
            {
                var expected = Reference(records[k], tag);
                Assert.Equal(expected, TaggedRecords.GetDataValue(records[k], tag));
                Assert.Equal(expected, TaggedRecords.Value(list.Span(k), tag).ToString());
                // Find gives a position relative to the record. When the tag is missing it must
                // still return a start that Substring accepts, with length 0.
                var (start, length) = TaggedRecords.Find(list.Span(k), tag);
                Assert.Equal(expected, list[k].Substring(start, length));
            }
        }
    }

    [Fact]
    public void The_second_record_of_two_gives_its_own_values()
    {
        var records = TaggedRecords.Split("Na:Lan|Po:Dev|;Na:Minh|Po:QA|;");
        Assert.Equal("QA", TaggedRecords.GetDataValue(records[1], "Po:"));
    }

    /// <summary>
    /// Characters outside the table stay as they are: "ç" is kept, and so is "e" followed by a
    /// combining accent, which is two characters and not one accented letter.
    /// </summary>
    [Theory]
    [InlineData("Nguyễn Văn Đức", "Nguyen Van Duc")]
    [InlineData("ưu đãi", "uu dai")]
    [InlineData("TRẦN THỊ BÍCH NGỌC", "TRAN THI BICH NGOC")]
    [InlineData("Phòng Kỹ thuật 2", "Phong Ky thuat 2")]
    [InlineData("ç 123 e\u0301", "ç 123 e\u0301")]
    [InlineData("", "")]
    public void LocDau_folds_each_letter_and_keeps_the_length(string text, string expected)
    {
        var folded = VietnameseText.LocDau(text);
        Assert.Equal(expected, folded);
        Assert.Equal(text.Length, folded.Length);
    }

    [Fact]
    public void Every_letter_of_the_table_folds_to_its_target()
    {
        for (var i = 1; i < VietnameseText.VietNamChar.Length; i++)
        {
            foreach (var letter in VietnameseText.VietNamChar[i])
            {
                // Row i folds to character i - 1 of row 0, which is why the loop starts at 1. A
                // row added to the table needs its target at the matching place in row 0.
                Assert.Equal(VietnameseText.VietNamChar[0][i - 1].ToString(), VietnameseText.LocDau(letter.ToString()));
            }
        }
    }

    /// <summary>
    /// Day and month need two digits and slashes between the parts, and the day must exist, so 31
    /// February is rejected despite its correct shape.
    /// </summary>
    [Theory]
    [InlineData("03/02/2026", true)]
    [InlineData("3/2/2026", false)]
    [InlineData("31/02/2026", false)]
    [InlineData("2026-02-03", false)]
    public void Shown_dates_parse_only_in_their_exact_format(string text, bool ok)
    {
        Assert.Equal(ok, TextFormats.TryParseShownDate(text, out _));
    }

    [Fact]
    public void Wire_formats_are_culture_free()
    {
        // Single-digit parts make missing zeros visible, and different values for day and month
        // reveal a swapped order. The hour 14 shows that the time uses the 24-hour clock.
        var d = new DateTime(2026, 2, 3, 14, 5, 9);
        Assert.Equal("03/02/2026", TextFormats.ShowDate(d));
        Assert.Equal("2026-02-03", TextFormats.WireDateOf(d));
        Assert.Equal("14:05:09", TextFormats.WireTimeOf(d));
    }
}
