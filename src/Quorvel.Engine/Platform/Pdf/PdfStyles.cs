namespace Quorvel.Engine.Platform.Pdf;

/// <summary>A colour of the document by name; the values are ours.</summary>
public readonly record struct PdfColour(byte R, byte G, byte B)
{
    public static readonly PdfColour Black = new(0, 0, 0);
    public static readonly PdfColour White = new(255, 255, 255);
    public static readonly PdfColour Orange = new(255, 128, 0);
    public static readonly PdfColour LightOrange = new(255, 204, 153);
    public static readonly PdfColour LightYellow = new(255, 255, 204);
    public static readonly PdfColour DarkBlue = new(0, 0, 139);
}

/// <summary>The face of the document's one font family.</summary>
public enum PdfFace
{
    Regular,
    Bold,
    Italic,
}

public enum PdfAlignment
{
    Left,
    Centre,
    Right,
}

/// <summary>How the cells of a row are drawn.</summary>
public sealed record PdfCellStyle(PdfFace Face, double Size, PdfColour Text, PdfColour Background);

/// <summary>One column of a table: its header, how its cells are aligned, and its width in points.</summary>
public sealed record PdfColumn(string Header, PdfAlignment Alignment, double Width);
