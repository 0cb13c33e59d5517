using System.Globalization;

namespace Quorvel.Client.Service;

/// <summary>The date and time texts shown on screens and sent on the wire.</summary>
public static class TextFormats
{
    public const string ShownDate = "dd/MM/yyyy";
    public const string WireDate = "yyyy-MM-dd";
    public const string WireTime = "HH:mm:ss";

    public static string ShowDate(DateTime d) => d.ToString(ShownDate, CultureInfo.InvariantCulture);

    public static string WireDateOf(DateTime d) => d.ToString(WireDate, CultureInfo.InvariantCulture);

    public static string WireTimeOf(DateTime d) => d.ToString(WireTime, CultureInfo.InvariantCulture);

    /// <summary>Reads a typed "dd/MM/yyyy" date; false when it is no such date.</summary>
    public static bool TryParseShownDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, ShownDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
