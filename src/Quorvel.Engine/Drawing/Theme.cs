/*
 * Gathers the default look as init-only values, so a theme is fixed once built. A variant comes
 * from an object initializer or a with copy, and what it leaves out keeps the value given here. No
 * role is computed from another, so related colours have to be changed together.
 */
namespace Quorvel.Engine.Drawing;

/// <summary>One visual system for every screen: colour roles, spacing and two or three text sizes.</summary>
public sealed record Theme
{
    /// <summary>
    /// The contrast of TextMuted is held against this colour, so a darker value here lowers that
    /// ratio.
    /// </summary>
    public Color Background { get; init; } = Color.FromHex(0xF3F5F9);
    public Color Surface { get; init; } = Color.White;
    public Color SurfaceAlt { get; init; } = Color.FromHex(0xF7F9FC);
    public Color Border { get; init; } = Color.FromHex(0xD5DBE5);
    public Color Text { get; init; } = Color.FromHex(0x1F2733);
    // Muted text is still body text: at least 4.5:1 on the page background and the cards.
    public Color TextMuted { get; init; } = Color.FromHex(0x5E6979);
    public Color Primary { get; init; } = Color.FromHex(0x1565C0);
    public Color PrimaryPressed { get; init; } = Color.FromHex(0x0D47A1);
    public Color OnPrimary { get; init; } = Color.White;
    public Color Secondary { get; init; } = Color.FromHex(0xE3EAF4);
    /// <summary>
    /// Equals Text by value only: a copy that changes Text leaves this as it was.
    /// </summary>
    public Color OnSecondary { get; init; } = Color.FromHex(0x1F2733);
    public Color Warning { get; init; } = Color.FromHex(0xC62828);
    public Color Success { get; init; } = Color.FromHex(0x2E7D32);
    public Color Disabled { get; init; } = Color.FromHex(0xB8C0CC);
    public Color Focus { get; init; } = Color.FromHex(0x1E88E5);
    public Color Dim { get; init; } = new(10, 20, 35, 140);
    public Color Header { get; init; } = Color.FromHex(0x0D47A1);

    public float TextSmall { get; init; } = 15;
    public float TextNormal { get; init; } = 18;
    public float TextLarge { get; init; } = 26;

    public float Padding { get; init; } = 10;
    public float Radius { get; init; } = 8;

    /// <summary>
    /// Built once; a with expression on it yields a new record.
    /// </summary>
    public static Theme Default { get; } = new();
}
