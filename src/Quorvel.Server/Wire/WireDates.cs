using System.Globalization;

namespace Quorvel.Server.Wire;

/// <summary>The date and time texts of the wire, read exactly and culture-independently.</summary>
internal static class WireDates
{
    /// <summary>The form of a day on the forms and in the lists.</summary>
    public const string FormDateFormat = "dd/MM/yyyy";

    /// <summary>Dates typed on the forms: "dd/MM/yyyy".</summary>
    public static bool TryParseFormDate(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text?.Trim(), FormDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>Period bounds of the reports: "yyyy-MM-dd".</summary>
    public static bool TryParseIsoDate(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text?.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>Times of filing and approval: "HH:mm:ss".</summary>
    public static bool TryParseTime(string? text, out TimeOnly time) =>
        TimeOnly.TryParseExact(text?.Trim(), "HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    public static string FormDate(DateOnly day) => day.ToString(FormDateFormat, CultureInfo.InvariantCulture);
}
