namespace Quorvel.Client.Service;

/// <summary>Query values are always percent-encoded before they go into an address.</summary>
public static class Url
{
    public static string Encode(string? value) => Uri.EscapeDataString(value ?? "");
}
