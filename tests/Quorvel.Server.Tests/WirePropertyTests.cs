/*
 * Runs property tests over generated text: each Sample call draws values, passes them to a writer,
 * folder or parser, and asserts a rule that must hold for whatever was drawn. The Text generator
 * feeds the tests, and Tags gives the two record tests their field names. Expected results come
 * from the rule itself, from a second implementation or from a round trip, not from fixed
 * examples.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Quorvel.Server.Lists;
using Quorvel.Server.Wire;
using Quorvel.Tests.Shared;

namespace Quorvel.Server.Tests;

/// <summary>
/// The server's readers and writers of outside text, fed generated hostile text: the record writer, letter folding
/// and its search pattern, and the wire dates. None throws, and what each promises holds.
/// </summary>
public sealed class WirePropertyTests
{
    private static readonly long Iterations = FuzzScale.Cases(10_000);

    // Pieces that matter here, mixed with any character at all (lone surrogates included).
    private static readonly string[] Pieces =
    [
        "|", ";", ":", "\"", "\\", "Na:", "Po:", "Re:", "Us:", "App1:", "UsApp1:", "%", "_", "\0", "\u001F", "\t", " ", "\r\n",
        "\uD800", "\uDC00", "\uD83D\uDE00", "a\u0301", "Đ", "ễ", "ư", "Ầ", "\uFEFF", "/", "-", "0", "1", "12", "31", "2026", "24/12/2026", "2026-12-24", "23:59:59",
    ];

    /// <summary>
    /// Joins 0 to 30 parts, each either a listed piece or one random character, so the empty string
    /// and tags buried inside values both turn up.
    /// </summary>
    private static readonly Gen<string> Text =
        Gen.OneOf(Gen.OneOf(Pieces), Gen.Char.Select(c => c.ToString())).Array[0, 30].Select(string.Concat);

    private static readonly string[] Tags = ["Us:", "Na:", "Po:", "Da:", "Re:"];

    [Fact]
    public void A_record_of_any_values_keeps_every_field_its_own()
    {
        // Draws exactly one value for each tag, so values[i] belongs to Tags[i].
        Text.Array[Tags.Length].Sample(values =>
        {
            var records = new TaggedRecords();
            for (var i = 0; i < Tags.Length; i++) records.Field(Tags[i], values[i]);
            var record = records.EndRecord().ToString();

            Assert.EndsWith("|;", record, StringComparison.Ordinal);
            // Drops the closing "|;" and splits on the bar. A bar left inside a value would give
            // more than five fields.
            var fields = record[..^2].Split('|');
            Assert.Equal(Tags.Length, fields.Length);
            // The offset checked last is the length of the earlier fields joined by bars, plus one
            // for the bar before this field. If the first field is "Us:ab", then "Na:" must first
            // occur at 6, so a value containing "Na:" cannot be written unchanged into the first
            // field.
            for (var i = 0; i < Tags.Length; i++)
            {
                Assert.StartsWith(Tags[i], fields[i], StringComparison.Ordinal);
                var value = fields[i][Tags[i].Length..];
                Assert.DoesNotContain(value, c => c is ';' or '"' or '\\' || char.IsControl(c));
                // The client takes a tag's first occurrence anywhere in the record: it must be the field itself.
                Assert.Equal(string.Join("|", fields.Take(i)).Length + (i > 0 ? 1 : 0), record.IndexOf(Tags[i], StringComparison.Ordinal));
            }
        }, iter: Iterations);
    }

    // The lists write SQLite's UTF-8 bytes with a writer of their own, which must clean exactly as the text writer does.
    [Fact]
    public void The_byte_writer_gives_the_bytes_of_the_text_writer_for_any_values()
    {
        // One to four records of one to six values. A sixth value wraps round to the first tag, so
        // a tag repeated within a record is compared too.
        Text.Array[1, 6].Array[1, 4].Sample(rows =>
        {
            using var bytes = new RecordList();
            var text = new TaggedRecords();
            foreach (var row in rows)
            {
                for (var i = 0; i < row.Length; i++)
                {
                    // Encoding to UTF-8 replaces lone surrogates with the replacement character
                    // before the byte writer sees them. The text writer gets them raw, and its
                    // output is encoded only in the comparison below.
                    bytes.Field(Encoding.UTF8.GetBytes(Tags[i % Tags.Length]), Encoding.UTF8.GetBytes(row[i]));
                    text.Field(Tags[i % Tags.Length], row[i]);
                }
                bytes.EndRecord();
                text.EndRecord();
            }
            Assert.Equal(Encoding.UTF8.GetBytes(text.ToString()), bytes.Written.ToArray());
            Assert.Equal(rows.Length, bytes.Count);
        }, iter: Iterations);
    }

    [Fact]
    public void Folding_any_text_gives_single_spaced_lower_case_without_separators()
    {
        Text.Sample(text =>
        {
            var folded = TextFolding.Fold(text);
            Assert.DoesNotContain(folded, c => char.IsControl(c) || c == TextFolding.KeySeparator);
            Assert.Equal(folded.Trim(), folded);
            Assert.DoesNotContain("  ", folded, StringComparison.Ordinal);
            Assert.Equal(folded.ToLowerInvariant(), folded);
            // Folding twice must equal folding once, so text that is already folded can be passed
            // through again without changing.
            Assert.Equal(folded, TextFolding.Fold(folded));
        }, iter: Iterations);
    }

    [Fact]
    public void A_search_pattern_matches_its_text_anywhere_with_every_wildcard_escaped()
    {
        Text.Sample(text =>
        {
            var pattern = TextFolding.ContainsPattern(text);
            // The length check matters: a lone "%" would satisfy both end tests though it is only
            // one wildcard. Empty search text has to give "%%".
            Assert.True(pattern.Length >= 2 && pattern[0] == '%' && pattern[^1] == '%', pattern);
            var inner = pattern[1..^1];
            var unescaped = new System.Text.StringBuilder();
            // Undoes the escaping by hand. A backslash must stand before a wildcard or another
            // backslash, and is skipped so that only the escaped character is kept. For the search
            // text "5%" the inner part is "5\%", which reads back as "5%".
            for (var i = 0; i < inner.Length; i++)
            {
                if (inner[i] == '\\')
                {
                    Assert.True(i + 1 < inner.Length && inner[i + 1] is '%' or '_' or '\\', pattern);
                    i++;
                }
                else
                {
                    // A bare wildcard here would match text the user did not type.
                    Assert.False(inner[i] is '%' or '_', pattern);
                }
                unescaped.Append(inner[i]);
            }
            Assert.Equal(TextFolding.SearchText(text), unescaped.ToString());
        }, iter: Iterations);
    }

    [Fact]
    public void A_wire_date_or_time_is_read_only_when_it_is_one_and_writes_back_as_sent()
    {
        // Only accepted text is checked, and the whole dates and times among the pieces make sure
        // some can be. Writing the value back exposes loose parsing: "1:2:3" read as a time would
        // come back as "01:02:03" and fail. Only surrounding white space may be lost.
        Text.Sample(text =>
        {
            if (WireDates.TryParseFormDate(text, out var day)) Assert.Equal(text.Trim(), WireDates.FormDate(day));
            if (WireDates.TryParseIsoDate(text, out var iso)) Assert.Equal(text.Trim(), iso.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            if (WireDates.TryParseTime(text, out var time)) Assert.Equal(text.Trim(), time.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        }, iter: Iterations);
        // The other direction: the rule above would also hold for a parser that refuses
        // everything, so each generated date must be read back from its written form.
        Gen.Date.Sample(d =>
        {
            var day = DateOnly.FromDateTime(d);
            Assert.True(WireDates.TryParseFormDate(WireDates.FormDate(day), out var back) && back == day);
        }, iter: Iterations);
    }
}
