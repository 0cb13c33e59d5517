using System.Buffers;
using System.Globalization;
using UglyToad.PdfPig.Graphics;
using UglyToad.PdfPig.Graphics.Operations;

namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// What one page draws, written straight as PDF content in three layers (fills, then text, then lines), so a
/// table of thousands of rows costs bytes, not objects. PdfPig takes it as one operation of the page.
/// </summary>
internal sealed class PageContent
{
    private static readonly byte[] Hex = "0123456789abcdef"u8.ToArray();

    private readonly ArrayBufferWriter<byte> _fills = new(4096);
    private readonly ArrayBufferWriter<byte> _text = new(16384);
    private readonly ArrayBufferWriter<byte> _lines = new(4096);

    private PdfColour? _fillColour;
    private PdfColour? _textColour;
    private string? _font;
    private double _fontSize;
    private PdfColour? _strokeColour;
    private double _strokeWidth = -1;
    private bool _pathOpen;

    public void FillRectangle(double x, double y, double width, double height, PdfColour colour)
    {
        if (_fillColour != colour)
        {
            Colour(_fills, colour, "rg\n"u8);
            _fillColour = colour;
        }

        Number(_fills, x);
        Number(_fills, y);
        Number(_fills, width);
        Number(_fills, height);
        Ascii(_fills, "re f\n"u8);
    }

    public void Line(double x0, double y0, double x1, double y1, double width, PdfColour colour)
    {
        if (_strokeColour != colour || _strokeWidth != width)
        {
            if (_pathOpen)
            {
                Ascii(_lines, "S\n"u8);
            }

            Colour(_lines, colour, "RG\n"u8);
            Number(_lines, width);
            Ascii(_lines, "w\n"u8);
            _strokeColour = colour;
            _strokeWidth = width;
        }

        Number(_lines, x0);
        Number(_lines, y0);
        Ascii(_lines, "m "u8);
        Number(_lines, x1);
        Number(_lines, y1);
        Ascii(_lines, "l\n"u8);
        _pathOpen = true;
    }

    /// <summary>Text at a baseline point: the codes of <paramref name="font"/> (a resource name of the page).</summary>
    /// <param name="slant">How far the letters lean (0 upright): an oblique face made from the upright one.</param>
    public void Text(string font, double size, PdfColour colour, double x, double y, double slant, ReadOnlySpan<byte> codes)
    {
        if (_textColour != colour)
        {
            Colour(_text, colour, "rg\n"u8);
            _textColour = colour;
        }

        if (!ReferenceEquals(_font, font) || _fontSize != size)
        {
            Ascii(_text, "/"u8);
            foreach (var c in font)
            {
                _text.GetSpan(1)[0] = (byte)c;
                _text.Advance(1);
            }

            Ascii(_text, " "u8);
            Number(_text, size);
            Ascii(_text, "Tf\n"u8);
            _font = font;
            _fontSize = size;
        }

        Ascii(_text, "1 0 "u8);
        Number(_text, slant);
        Ascii(_text, "1 "u8);
        Number(_text, x);
        Number(_text, y);
        Ascii(_text, "Tm <"u8);
        var span = _text.GetSpan(codes.Length * 2);
        for (var i = 0; i < codes.Length; i++)
        {
            span[2 * i] = Hex[codes[i] >> 4];
            span[(2 * i) + 1] = Hex[codes[i] & 15];
        }

        _text.Advance(codes.Length * 2);
        Ascii(_text, "> Tj\n"u8);
    }

    /// <summary>The page's one operation: the three layers, each in its own graphics state.</summary>
    public IGraphicsStateOperation ToOperation() => new RawContent(this);

    private void WriteTo(Stream stream)
    {
        stream.Write("q\n"u8);
        stream.Write(_fills.WrittenSpan);
        stream.Write("Q\nq\nBT\n"u8);
        stream.Write(_text.WrittenSpan);
        stream.Write("ET\nQ\nq\n"u8);
        stream.Write(_lines.WrittenSpan);
        stream.Write(_pathOpen ? "S\nQ\n"u8 : "Q\n"u8);
    }

    private static void Colour(ArrayBufferWriter<byte> to, PdfColour colour, ReadOnlySpan<byte> op)
    {
        Number(to, colour.R / 255.0);
        Number(to, colour.G / 255.0);
        Number(to, colour.B / 255.0);
        Ascii(to, op);
    }

    // A number and a space, to the hundredth of a point: the general formatting costs more than the rest of a row.
    private static void Number(ArrayBufferWriter<byte> to, double value)
    {
        var span = to.GetSpan(32);
        var hundredths = (long)Math.Round(value * 100);
        if (!double.IsFinite(value) || Math.Abs(hundredths) > 100_000_000_000L)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "no number of a page");
        }

        var at = 0;
        if (hundredths < 0)
        {
            span[at++] = (byte)'-';
            hundredths = -hundredths;
        }

        var whole = hundredths / 100;
        var fraction = (int)(hundredths % 100);
        whole.TryFormat(span[at..], out var written, default, CultureInfo.InvariantCulture);
        at += written;
        if (fraction != 0)
        {
            span[at++] = (byte)'.';
            span[at++] = (byte)('0' + (fraction / 10));
            if (fraction % 10 != 0)
            {
                span[at++] = (byte)('0' + (fraction % 10));
            }
        }

        span[at++] = (byte)' ';
        to.Advance(at);
    }

    private static void Ascii(ArrayBufferWriter<byte> to, ReadOnlySpan<byte> bytes) => to.Write(bytes);

    private sealed class RawContent : IGraphicsStateOperation
    {
        private readonly PageContent _page;

        public RawContent(PageContent page)
        {
            _page = page;
        }

        public string Operator => "";

        public void Write(Stream stream) => _page.WriteTo(stream);

        // Only reading a document runs operations; a document being written is never read.
        public void Run(IOperationContext operationContext)
        {
        }
    }
}
