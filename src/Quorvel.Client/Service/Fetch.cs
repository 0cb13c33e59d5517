namespace Quorvel.Client.Service;

/// <summary>The call sequences the screens make.</summary>
public enum CallStyle
{
    /// <summary>A form call whose answer is not read, then a blocking JSON call whose answer decides.</summary>
    FormThenJson,

    /// <summary>A form call alone.</summary>
    Form,

    /// <summary>A blocking JSON call alone.</summary>
    Json,

    /// <summary>A plain GET without form fields.</summary>
    Get,
}

/// <summary>One call sequence: where it goes, what it sends and how its answer is read.</summary>
public sealed record Fetch(CallStyle Style, string Url)
{
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>The blocking call's address, when it differs from <see cref="Url"/>.</summary>
    public string? JsonUrl { get; init; }

    public string JsonBody { get; init; } = "";

    public BodyEncoding Encoding { get; init; } = BodyEncoding.Utf8;

    public int? TimeoutMs { get; init; }

    public bool Http11NoExpectContinue { get; init; }

    public bool Unwrap { get; init; }

    /// <summary>The setting behind the address when the call carries a password (then only https or this machine).</summary>
    public string? PasswordSetting { get; init; }

    public static KeyValuePair<string, string> Field(string name, string value) => KeyValuePair.Create(name, value);
}
