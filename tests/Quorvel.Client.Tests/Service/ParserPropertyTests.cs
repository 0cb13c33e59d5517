/*
 * Checks the readers and writers of text with generated input that mixes meaningful fragments with
 * arbitrary characters. Text and JsonLike supply the input, and each property compares a result
 * with a simple rule or with a round trip. Readers that may reject their input run inside
 * OnlyCallFailed, which lets CallFailedException pass as a valid outcome and nothing else.
 * Wellformed gives the expected text where lone surrogates cannot survive writing.
 */
using System.Globalization;
using CsCheck;
using Quorvel.Client.Service;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Tests.Service;

/// <summary>
/// Every reader of outside text, fed generated hostile text: nothing escapes but the documented failure
/// (<see cref="CallFailedException"/>, which ends a handler like a failed call), and what each promises holds.
/// </summary>
public sealed class ParserPropertyTests
{
    // Per property; QUORVEL_FUZZ_SCALE multiplies it for a longer run.
    private static readonly long Iterations = Quorvel.Tests.Shared.FuzzScale.Cases(10_000);

    // Pieces that matter to these readers, mixed with any character at all (lone surrogates included).
    private static readonly string[] Pieces =
    [
        ";", "|", ":", "Na:", "Po:", "|Ro:", "Ro:", "VersionID:", "Link:", "\"", "\\", "\\\"", "\\u", "\\ud800", "\\u0000",
        "[", "]", "{", "}", ",", "null", "true", "\"roleid\"", "\"CCA_Code\"", ":\"3\"", "[{", "}]", "1e999", "-0",
        "ư", "Đ", "ễ", "a\u0301", "\uD800", "\uDC00", "\uFEFF", "\0", " ", "\r\n", "/", "-", "12", "31", "2026", "+",
    ];

    /// <summary>
    /// Joins up to 40 parts, each a listed piece or a single character with equal chance.
    /// Neighbouring parts can combine, so a lone high surrogate followed by a low one becomes a
    /// valid pair.
    /// </summary>
    private static readonly Gen<string> Text =
        Gen.OneOf(Gen.OneOf(Pieces), Gen.Char.Select(c => c.ToString())).Array[0, 40].Select(string.Concat);

    /// <summary>Text shaped like a JSON array answer more often than not.</summary>
    private static readonly Gen<string> JsonLike = Gen.OneOf(
        Text,
        Text.Select(t => "[" + t + "]"),
        Text.Select(t => "[{\"roleid\":\"" + t + "\"}]"),
        Gen.Int[0, 40].Select(n => new string('[', n) + new string(']', n)));

    /// <summary>
    /// Swallows only the documented failure. A failed assertion inside the delegate is another
    /// exception type, so it still fails the property.
    /// </summary>
    private static void OnlyCallFailed(Action read)
    {
        try
        {
            read();
        }
        catch (CallFailedException)
        {
        }
    }

    [Fact]
    public void Splitting_an_answer_into_records_never_throws_and_loses_nothing()
    {
        Text.Sample(answer =>
        {
            var records = TaggedRecords.Split(answer);
            // The text after the last semicolon is not a record. For "a;b;c" the records are "a"
            // and "b", and adding the tail "c" back restores the answer.
            var pieces = answer.Split(';');
            Assert.Equal(pieces.Length - 1, records.Count);
            Assert.All(records, r => Assert.DoesNotContain(';', r));
            Assert.Equal(answer, string.Join(";", records.Append(pieces[^1])));
        }, iter: Iterations);
    }

    [Fact]
    public void A_tagged_value_is_the_text_after_the_first_tag_up_to_the_next_bar()
    {
        // Drawing half of the tags from the same pieces as the record makes real matches frequent;
        // two unrelated random texts would rarely match.
        Gen.Select(Text, Gen.OneOf(Gen.OneOf(Pieces), Text)).Sample((record, tag) =>
        {
            var value = TaggedRecords.GetDataValue(record, tag);
            Assert.DoesNotContain('|', value);
            // An empty tag has to count as not found, although IndexOf would report it at position
            // 0.
            var at = tag.Length == 0 ? -1 : record.IndexOf(tag, StringComparison.Ordinal);
            if (at < 0)
            {
                Assert.Equal("", value);
            }
            else
            {
                // The value must be a prefix of whatever follows the first occurrence of the tag.
                // Together with the check above, it cannot reach past the next bar.
                Assert.StartsWith(value, record[(at + tag.Length)..], StringComparison.Ordinal);
            }
        }, iter: Iterations);
    }

    [Fact]
    public void Unwrapping_drops_exactly_the_first_and_last_character_or_fails_the_call()
    {
        Text.Sample(answer =>
        {
            // Two characters are the shortest answer that can lose both ends: "ab" becomes "",
            // while "a" has to fail the call.
            if (answer.Length < 2)
            {
                Assert.Throws<CallFailedException>(() => Answers.Unwrap(answer));
            }
            else
            {
                Assert.Equal(answer[1..^1], Answers.Unwrap(answer));
            }
        }, iter: Iterations);
    }

    [Fact]
    public void A_number_answer_reads_back_every_16_bit_number_and_fails_the_call_on_anything_else()
    {
        // Random text may happen to be a number, so this half demands only that no other exception
        // escapes. The next line checks the values themselves.
        Text.Sample(answer => OnlyCallFailed(() => Answers.ReadInt16(answer)), iter: Iterations);
        Gen.Short.Sample(n => Assert.Equal(n, Answers.ReadInt16(n.ToString(CultureInfo.InvariantCulture))), iter: Iterations);
    }

    [Fact]
    public void Reading_a_json_array_answer_fails_the_call_or_gives_records_and_never_a_null_one()
    {
        JsonLike.Sample(answer =>
        {
            // The assertion sits inside the delegate because a list exists only when reading
            // succeeded. Two record types are read so that both the roleid and the CCA_Code pieces
            // can match a member.
            OnlyCallFailed(() => Assert.DoesNotContain(null, JsonHelper.getJsonArray<LoginToDB22>(answer)));
            OnlyCallFailed(() => Assert.DoesNotContain(null, JsonHelper.getJsonArray<GetCCA_Code>(answer)));
        }, iter: Iterations);
    }

    [Fact]
    public void A_payload_written_as_json_reads_back_with_its_text_intact()
    {
        Text.Array[0, 5].Sample(roles =>
        {
            // Each payload is written separately and joined by hand, so the array brackets and
            // commas come from the test and only the objects come from the writer.
            var answer = "[" + string.Join(",", roles.Select(r => JsonHelper.Write(new LoginToDB22 { roleid = r }))) + "]";
            var read = JsonHelper.getJsonArray<LoginToDB22>(answer);
            Assert.Equal(roles.Select(Wellformed), read.Select(r => r.roleid));
        }, iter: Iterations);
    }

    [Fact]
    public void A_shown_date_is_read_only_when_it_is_one_and_reads_back_to_itself()
    {
        Text.Sample(text =>
        {
            // Random text is seldom a date, so a rejection is accepted here. When a text is
            // accepted, showing the date again must give the same characters, which rules out
            // loose parsing.
            if (TextFormats.TryParseShownDate(text, out var date))
            {
                Assert.Equal(text, TextFormats.ShowDate(date));
            }
        }, iter: Iterations);
        // Generated values carry a time of day that the shown form drops, so the value read back
        // is compared with d.Date.
        Gen.DateTime.Sample(d =>
        {
            Assert.True(TextFormats.TryParseShownDate(TextFormats.ShowDate(d), out var back));
            Assert.Equal(d.Date, back);
            Assert.Equal(d.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), TextFormats.WireDateOf(d) + " " + TextFormats.WireTimeOf(d));
        }, iter: Iterations);
    }

    [Fact]
    public void Letter_folding_keeps_the_length_changes_only_table_letters_and_leaves_none_of_them()
    {
        // Row 0 holds the replacement letters and the later rows hold the letters to be replaced,
        // so row 0 is skipped when collecting what must disappear.
        var table = VietnameseText.VietNamChar.Skip(1).SelectMany(e => e).ToHashSet();
        Text.Sample(text =>
        {
            var folded = VietnameseText.LocDau(text);
            Assert.Equal(text.Length, folded.Length);
            for (var i = 0; i < text.Length; i++)
            {
                // Each position is checked by itself, which works only because folding replaces
                // one character with one character.
                Assert.False(table.Contains(folded[i]), $"'{folded[i]}' left unfolded");
                if (!table.Contains(text[i]))
                {
                    Assert.Equal(text[i], folded[i]);
                }
            }

            // Folding a second time must change nothing, since no table letter is left after the
            // first pass.
            Assert.Equal(folded, VietnameseText.LocDau(folded));
        }, iter: Iterations);
    }

    [Fact]
    public void A_query_value_is_encoded_into_unreserved_letters_and_escapes_only()
    {
        Text.Sample(value =>
        {
            var encoded = Url.Encode(value);
            // The percent sign is allowed because it starts an escape, whose hex digits already
            // count as letters or digits.
            Assert.All(encoded, c => Assert.True(char.IsAsciiLetterOrDigit(c) || "-._~%".Contains(c), $"'{c}' in {encoded}"));
        }, iter: Iterations);
    }

    /// <summary>A lone surrogate cannot travel in UTF-8; the writer sends the replacement character in its place.</summary>
    private static string Wellformed(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            // A high surrogate directly followed by a low one is a valid pair, so both are kept
            // and the second is skipped. In the reverse order neither belongs to a pair, and each
            // becomes U+FFFD.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }

        return new string(chars);
    }
}
