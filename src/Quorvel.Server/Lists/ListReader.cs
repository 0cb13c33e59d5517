using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Lists;

internal delegate void RowWriter(in Row row, RecordList records);

/// <summary>A list query not yet run: its SQL, its arguments and the writer of its rows.</summary>
internal sealed record ListQuery(Database Database, string Sql, IReadOnlyList<(string Name, object Value)> Args, RowWriter Write)
{
    /// <summary>For a whole-company list: how it reads in parts at once.</summary>
    public Parted? Parts { get; init; }

    /// <summary>For a search from a text index's ids: how it reads in parts at once when they are many.</summary>
    public SearchParted? Searched { get; init; }

    public RecordList Records() =>
        Parts is { } parts ? parts.Keys.Read(this, parts) : Searched is { } searched ? searched.Parts.Read(this, searched) : Whole();

    /// <summary>The rows in one read.</summary>
    public RecordList Whole()
    {
        using var c = Database.Open();
        return ListReader.Records(c, Sql, Args, Write);
    }
}

/// <summary>Runs a list query and writes one record per row (see <see cref="NativeQuery"/>).</summary>
internal static class ListReader
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    public static RecordList Records(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, RowWriter write)
    {
        var records = new RecordList();
        try
        {
            var started = Stopwatch.StartNew();
            var record = Recorder(write);
            while (!NativeQuery.TryRun(c, sql, args, records, record))
            {
                // Another connection holds a lock (a writer in the shared in-memory database): a read simply starts over.
                if (started.Elapsed > LockWait) throw new TimeoutException("the database stayed locked");
                records.Clear();
#pragma warning disable RS0030 // a synchronous read on a request thread, not a frame: a short pause before it starts over
                Thread.Sleep(5);
#pragma warning restore RS0030
            }
            return records;
        }
        catch
        {
            records.Dispose();
            throw;
        }
    }

    private static RowWriter<RecordList> Recorder(RowWriter write) => (in Row r, RecordList o) =>
    {
        write(r, o);
        o.EndRecord();
    };

    /// <summary>A stored day "yyyy-MM-dd" in the form the screens show, "dd/MM/yyyy" (10 bytes into the destination).</summary>
    public static ReadOnlySpan<byte> FormDay(ReadOnlySpan<byte> stored, Span<byte> destination)
    {
        if (stored.Length != 10 || stored[4] != '-' || stored[7] != '-') return stored;
        stored[8..10].CopyTo(destination);
        destination[2] = (byte)'/';
        stored[5..7].CopyTo(destination[3..]);
        destination[5] = (byte)'/';
        stored[..4].CopyTo(destination[6..]);
        return destination[..10];
    }

    /// <summary>The local day of a stored instant "yyyy-MM-ddTHH:mm:ssZ", as "dd/MM/yyyy" (into the destination); empty without one.</summary>
    public static ReadOnlySpan<byte> FormDayOfInstant(ReadOnlySpan<byte> stored, Span<byte> destination) =>
        FormDayOfInstant(stored, destination, TimeZoneInfo.Local);

    /// <inheritdoc cref="FormDayOfInstant(ReadOnlySpan{byte}, Span{byte})"/>
    public static ReadOnlySpan<byte> FormDayOfInstant(ReadOnlySpan<byte> stored, Span<byte> destination, TimeZoneInfo zone)
    {
        // An inbox shows thousands of decisions: the usual instant is read from its bytes, anything else parsed.
        if (!TryReadInstant(stored, out var utc)) return ParseDayOfInstant(stored, destination, zone);
        var day = LocalDays.Of(utc, zone);
        if (!DayFirst)
            return day.TryFormat(destination, out var written, WireDates.FormDateFormat, CultureInfo.InvariantCulture)
                ? destination[..written]
                : default;
        Two(day.Day, destination);
        destination[2] = (byte)'/';
        Two(day.Month, destination[3..]);
        destination[5] = (byte)'/';
        Two(day.Year / 100, destination[6..]);
        Two(day.Year % 100, destination[8..]);
        return destination[..10];
    }

    // The form's day format, written here digit by digit.
    private static readonly bool DayFirst = WireDates.FormDateFormat == "dd/MM/yyyy";

    private static void Two(int n, Span<byte> destination)
    {
        destination[0] = (byte)('0' + n / 10);
        destination[1] = (byte)('0' + n % 10);
    }

    // Only an instant plainly in range: the edges of the calendar (and every malformed text) go to the parser.
    private static bool TryReadInstant(ReadOnlySpan<byte> s, out DateTime utc)
    {
        utc = default;
        if (s.Length != 20 || s[4] != '-' || s[7] != '-' || s[10] != 'T' || s[13] != ':' || s[16] != ':' || s[19] != 'Z') return false;
        if (!Digits(s[..4], out var year) || !Digits(s[5..7], out var month) || !Digits(s[8..10], out var day)
            || !Digits(s[11..13], out var hour) || !Digits(s[14..16], out var minute) || !Digits(s[17..19], out var second)) return false;
        if (year is < 2 or > 9998 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59) return false;
        utc = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        return true;
    }

    private static bool Digits(ReadOnlySpan<byte> s, out int value)
    {
        value = 0;
        foreach (var b in s)
        {
            if (b is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (b - '0');
        }
        return true;
    }

    private static ReadOnlySpan<byte> ParseDayOfInstant(ReadOnlySpan<byte> stored, Span<byte> destination, TimeZoneInfo zone)
    {
        // An instant is ASCII, a byte a letter; anything longer than this is no instant.
        if (stored.Length > 32) return default;
        Span<char> text = stackalloc char[stored.Length];
        for (var i = 0; i < stored.Length; i++) text[i] = (char)stored[i];
        return DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                   DateTimeStyles.AssumeUniversal, out var at)
               && DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, zone).DateTime).TryFormat(destination, out var written,
                   WireDates.FormDateFormat, CultureInfo.InvariantCulture)
            ? destination[..written]
            : default;
    }
}

/// <summary>
/// Local days of UTC instants. Asking the zone for its offset cost more than the rest of a request row together, so the
/// offset is asked once per hour of UTC time and kept; an hour in which the offset changes asks for every instant.
/// </summary>
internal static class LocalDays
{
    private const int Slots = 1024;
    private const long Changes = long.MinValue;

    private sealed record Hour(TimeZoneInfo Zone, long Number, long OffsetTicks);

    private static readonly Hour?[] Hours = new Hour?[Slots];

    public static DateOnly Of(DateTime utc, TimeZoneInfo zone)
    {
        var number = utc.Ticks / TimeSpan.TicksPerHour;
        var slot = (int)(number % Slots);
        var hour = Volatile.Read(ref Hours[slot]);
        if (hour is null || hour.Number != number || !ReferenceEquals(hour.Zone, zone))
        {
            var start = new DateTime(number * TimeSpan.TicksPerHour, DateTimeKind.Utc);
            var first = zone.GetUtcOffset(start);
            var last = zone.GetUtcOffset(start.AddTicks(TimeSpan.TicksPerHour - 1));
            hour = new Hour(zone, number, first == last ? first.Ticks : Changes);
            Volatile.Write(ref Hours[slot], hour);
        }
        var offset = hour.OffsetTicks == Changes ? zone.GetUtcOffset(utc).Ticks : hour.OffsetTicks;
        return DateOnly.FromDateTime(new DateTime(utc.Ticks + offset));
    }
}
