/*
 * Tests the server's helper code directly, without starting a server: password hashing, ASCII
 * folding and name keys, tagged record text, account rules, and date and time parsing. Most tests
 * are tables of inputs with the exact result expected, chosen around the edges of a rule. The last
 * two compare the fast conversion from a stored instant to a day with the platform's own time zone
 * arithmetic.
 */
using System.Globalization;
using Quorvel.Server.Accounts;
using Quorvel.Server.Security;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Tests;

public sealed class PasswordHasherTests
{
    /// <summary>
    /// A low iteration count keeps these tests quick; the count test below shows that it does not
    /// limit which hashes can be verified.
    /// </summary>
    private readonly PasswordHasher _hasher = new(1000);

    /// <summary>
    /// Different hashes for equal passwords mean a random salt goes into each one, so stored hashes
    /// cannot be compared as text; Verify has to recompute them.
    /// </summary>
    [Fact]
    public void The_same_password_hashes_differently_each_time_and_verifies_against_both()
    {
        var a = _hasher.Hash("Quorvel-demo-2026");
        var b = _hasher.Hash("Quorvel-demo-2026");
        Assert.NotEqual(a, b);
        Assert.True(_hasher.Verify("Quorvel-demo-2026", a));
        Assert.True(_hasher.Verify("Quorvel-demo-2026", b));
        Assert.DoesNotContain("Quorvel-demo-2026", a, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a trailing space, a change of case, an empty text and a missing last character:
    /// nothing is trimmed or folded before comparing.
    /// </summary>
    [Theory]
    [InlineData("Quorvel-demo-2026 ")]
    [InlineData("quorvel-demo-2026")]
    [InlineData("")]
    [InlineData("Quorvel-demo-202")]
    public void Any_other_password_fails(string other) =>
        Assert.False(_hasher.Verify(other, _hasher.Hash("Quorvel-demo-2026")));

    /// <summary>
    /// A bad stored value has to give false and not throw. The rows cover a missing value, no
    /// structure at all, invalid base64, zero iterations and an unknown scheme name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain-text-password")]
    [InlineData("pbkdf2-sha256$1000$not-base64$AAAA")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public void A_missing_or_malformed_stored_hash_never_matches(string? stored) =>
        Assert.False(_hasher.Verify("plain-text-password", stored));

    [Fact]
    public void The_iteration_count_travels_with_the_hash()
    {
        var stored = new PasswordHasher(1234).Hash("pw");
        // Stored hashes are split by "$" into scheme, iterations and two base64 parts, so index 1
        // is the count.
        Assert.Equal("1234", stored.Split('$')[1]);
        // A hasher set to another count still checks old hashes by their own count.
        Assert.True(_hasher.Verify("pw", stored));
    }
}

public sealed class WireTextTests
{
    /// <summary>
    /// The count of question marks matters, since names are matched by this form: "ưu đãi" becomes
    /// "?u ??i", keeping its length of six.
    /// </summary>
    [Theory]
    [InlineData("Nguyễn Văn Đức", "Nguy?n V?n ??c")]
    [InlineData("thư.nguyễn", "th?.nguy?n")]
    [InlineData("filer1", "filer1")]
    [InlineData("ưu đãi", "?u ??i")]
    public void An_ascii_body_turns_each_non_ascii_letter_into_one_question_mark(string text, string expected) =>
        Assert.Equal(expected, UserNames.AsAscii(text));

    [Fact]
    public void Decomposed_letters_are_composed_before_they_are_compared()
    {
        // Form D splits a letter from its marks. Without composing first, the ASCII form would be
        // "thu?.nguye??n" and would not match the key of the same name typed normally.
        var decomposed = "thư.nguyễn".Normalize(System.Text.NormalizationForm.FormD);
        Assert.NotEqual("thư.nguyễn", decomposed);
        Assert.True(UserNames.Same("thư.nguyễn", decomposed));
        Assert.Equal("th?.nguy?n", UserNames.AsciiKey(decomposed));
    }

    /// <summary>
    /// The separators "|" and ";" are swapped for similar characters, and quotes, backslashes and
    /// line breaks for ones that need no JSON escape. Letters with marks pass unchanged and null
    /// becomes empty.
    /// </summary>
    [Theory]
    [InlineData("Dev|Ops", "Dev/Ops")]
    [InlineData("a;b", "a,b")]
    [InlineData("say \"hi\"", "say 'hi'")]
    [InlineData("C:\\path", "C:/path")]
    [InlineData("line\nbreak", "line break")]
    [InlineData("Phòng Kỹ thuật", "Phòng Kỹ thuật")]
    [InlineData(null, "")]
    public void Record_values_cannot_end_a_field_or_record_or_need_an_escape(string? value, string expected) =>
        Assert.Equal(expected, TaggedRecords.Clean(value));

    [Fact]
    public void A_record_list_reads_back_field_by_field()
    {
        // An empty field still writes its tag and separator, so the position of later fields does
        // not shift.
        var text = new TaggedRecords().Field("Na:", "Lan").Field("Po:", "Dev|Ops").EndRecord()
            .Field("Na:", "Minh").Field("Po:", "").EndRecord().ToString();
        Assert.Equal("Na:Lan|Po:Dev/Ops|;Na:Minh|Po:|;", text);
        var records = text.Split(';');
        // Each record ends with ";", so two records split into three pieces, the last one empty.
        // Readers must not take that piece for a record.
        Assert.Equal(3, records.Length);
        Assert.Equal("", records[^1]);
    }
}

public sealed class GameAccountRuleTests
{
    /// <summary>
    /// "abcde" and "abcdef" mark the lower limit, and the two fixed checks of 50 and 51 letters
    /// mark the upper one. Letters outside ASCII count as letters.
    /// </summary>
    [Theory]
    [InlineData("abcdef", true)]
    [InlineData("abcde", false)]
    [InlineData("người_chơi", true)]
    [InlineData("player.one-2", true)]
    [InlineData("with space", false)]
    [InlineData("semi;colon", false)]
    [InlineData("bar|bar|bar", false)]
    public void User_names_are_6_to_50_letters_digits_dots_dashes_or_underscores(string name, bool valid)
    {
        Assert.Equal(valid, GameAccounts.IsValidUserName(name));
        Assert.True(GameAccounts.IsValidUserName(new string('a', 50)));
        Assert.False(GameAccounts.IsValidUserName(new string('a', 51)));
    }

    /// <summary>
    /// A domain without a dot is refused, and so is the display-name form, although general mail
    /// parsers accept it.
    /// </summary>
    [Theory]
    [InlineData("a@quorvel.example", true)]
    [InlineData("@quorvel.example", false)]
    [InlineData("a@localhost", false)]
    [InlineData("a b@quorvel.example", false)]
    [InlineData("Name <a@quorvel.example>", false)]
    [InlineData("", false)]
    public void Mail_addresses_must_be_plain_addresses_with_a_domain(string mail, bool valid) =>
        Assert.Equal(valid, GameAccounts.IsValidMail(mail));
}

public sealed class WireDateTests
{
    /// <summary>
    /// Day and month need two digits and the year four, and the date must exist: 29 February passes
    /// in 2028, a leap year, and fails in 2027.
    /// </summary>
    [Theory]
    [InlineData("23/12/2026", true)]
    [InlineData("29/02/2028", true)]
    [InlineData("29/02/2027", false)]
    [InlineData("2026-12-23", false)]
    [InlineData("3/12/2026", false)]
    [InlineData("23/12/26", false)]
    [InlineData("31/04/2026", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Form_dates_are_exactly_dd_MM_yyyy(string? text, bool valid)
    {
        Assert.Equal(valid, WireDates.TryParseFormDate(text, out var day));
        // Formatting the parsed day must restore the input, which would catch swapped day and
        // month. On failure the day holds nothing useful, so it is not checked.
        if (valid) Assert.Equal(text, WireDates.FormDate(day));
    }

    [Theory]
    [InlineData("2026-12-23", true)]
    [InlineData("2026-13-01", false)]
    [InlineData("23/12/2026", false)]
    public void Report_bounds_are_exactly_yyyy_MM_dd(string text, bool valid) =>
        Assert.Equal(valid, WireDates.TryParseIsoDate(text, out _));

    /// <summary>
    /// Hours stop at 23, so "24:00:00" is refused rather than read as the next midnight.
    /// </summary>
    [Theory]
    [InlineData("08:05:09", true)]
    [InlineData("23:59:59", true)]
    [InlineData("24:00:00", false)]
    [InlineData("8:05:09", false)]
    [InlineData("08:05", false)]
    [InlineData("08:05:09 PM", false)]
    public void Times_are_exactly_HH_mm_ss(string text, bool valid) =>
        Assert.Equal(valid, WireDates.TryParseTime(text, out _));

    // The lists show a decision's instant as the day it was where the server runs; anything else shows no day.
    [Theory]
    [InlineData("2026-12-24T23:30:00Z", true)]
    [InlineData("2026-12-24T00:30:00Z", true)]
    [InlineData("2028-02-29T12:00:00Z", true)]
    [InlineData("2027-02-29T12:00:00Z", false)]
    [InlineData("2026-12-24T24:00:00Z", false)]
    [InlineData("2026-12-24 12:00:00Z", false)]
    [InlineData("2026-12-24T12:00:00", false)]
    [InlineData("2026-12-24T12:00:00Z ", false)]
    [InlineData("2026-12-24T12:00:00Zxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", false)]
    [InlineData("２026-12-24T12:00:00Z", false)]
    [InlineData("", false)]
    public void A_stored_instant_shows_as_its_local_day(string stored, bool valid)
    {
        // Ten bytes are exactly the length of dd/MM/yyyy, the longest text the method has to
        // write.
        Span<byte> day = stackalloc byte[10];
        // The result is turned into a string at once, before the stack buffer can be used again.
        var shown = System.Text.Encoding.UTF8.GetString(Lists.ListReader.FormDayOfInstant(System.Text.Encoding.UTF8.GetBytes(stored), day));
        // The expected day uses the machine's own zone, so the test holds wherever it runs. For
        // example, 23:30 UTC on 24 December is already 25/12/2026 at seven hours ahead of UTC.
        var expected = valid
            ? WireDates.FormDate(DateOnly.FromDateTime(DateTimeOffset.Parse(stored, CultureInfo.InvariantCulture).ToLocalTime().DateTime))
            : "";
        Assert.Equal(expected, shown);
    }

    // The offset is kept per hour: days near midnight, around a change of summer time and in a zone a quarter of an
    // hour off the hour must still be the zone's own.
    public static TheoryData<string, string> ZonesAndDays => new()
    {
        { "summer", "2026-03-28T12:00:00Z" },
        { "summer", "2026-10-24T12:00:00Z" },
        { "quarter", "2026-12-23T12:00:00Z" },
        { "west", "2026-03-07T12:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(ZonesAndDays))]
    public void Local_days_of_instants_follow_the_zone_minute_by_minute(string zoneName, string from)
    {
        // The zones are built here so that the test does not depend on the machine's zone data. In
        // the summer zone, clocks go back at 21:30 UTC on 24 October 2026, from local midnight to
        // 23:00, so the day stays the 24th for one more hour, until 22:30 UTC.
        var zone = zoneName switch
        {
            // Summer time from local midnight of the last Sunday of March to that of October, half past the hour in UTC:
            // the offset changes within an hour, next to a change of day.
            "summer" => TimeZoneInfo.CreateCustomTimeZone("test summer", TimeSpan.FromHours(1.5), "test summer", "test", "test summer",
            [
                TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 5, DayOfWeek.Sunday),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 0, 0, 0), 10, 5, DayOfWeek.Sunday)),
            ]),
            "quarter" => TimeZoneInfo.CreateCustomTimeZone("test quarter", new TimeSpan(5, 45, 0), "test quarter", "test quarter"),
            _ => TimeZoneInfo.CreateCustomTimeZone("test west", TimeSpan.FromHours(-9.5), "test west", "test west"),
        };
        Span<byte> day = stackalloc byte[10];
        var start = DateTimeOffset.Parse(from, CultureInfo.InvariantCulture);
        // Steps through two days in three-minute steps, 960 instants. Three divides both 15 and
        // 30, so the steps land exactly on changes such as local midnight at 18:15 UTC in the
        // quarter zone.
        for (var minutes = 0; minutes < 48 * 60; minutes += 3)
        {
            var at = start.AddMinutes(minutes);
            var stored = at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            // Passes the zone explicitly and reuses one buffer, so leftovers from the previous
            // step would show up as a wrong day.
            var shown = System.Text.Encoding.UTF8.GetString(Lists.ListReader.FormDayOfInstant(System.Text.Encoding.UTF8.GetBytes(stored), day, zone));
            Assert.Equal(WireDates.FormDate(DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, zone).DateTime)), shown);
        }
    }
}
