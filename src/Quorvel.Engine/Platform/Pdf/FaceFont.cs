using System.Text;
using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Graphics.Operations.TextShowing;
using UglyToad.PdfPig.Graphics.Operations.TextState;
using UglyToad.PdfPig.Writer;

namespace Quorvel.Engine.Platform.Pdf;

/// <summary>
/// One face of the document font: the widths of its letters and the codes they are written with. PdfPig gives
/// an embedded TrueType font at most 255 letters, numbered as they are first drawn; a face that needs more opens
/// another copy of the font (a slot). Letters the font lacks are written as "?".
/// </summary>
internal sealed class FaceFont
{
    // PdfPig numbers from 1 and refuses the 256th letter.
    private const int LettersPerSlot = 250;
    private const char Substitute = '?';

    private readonly PdfDocumentBuilder _builder;
    private readonly byte[]? _file;
    private readonly Standard14Font _standard;
    private readonly List<Slot> _slots = new();

    // Per letter: 0 not yet measured, -1 missing from the font, else 1 + the advance width of one point of size.
    private readonly float[] _widths = new float[char.MaxValue + 1];
    private readonly Dictionary<char, char> _standIns = new();
    private readonly StringBuilder _newLetters = new();
    private Slot? _last;

    public FaceFont(PdfDocumentBuilder builder, byte[]? file, Standard14Font standard)
    {
        _builder = builder;
        _file = file;
        _standard = standard;
    }

    /// <summary>
    /// The letter as it is written: itself, or, when the font lacks it, its letter without accents or else the substitute.
    /// </summary>
    public char Drawn(char c, PdfPageBuilder page)
    {
        var w = _widths[c];
        if (w == 0)
        {
            w = Measure(c, page);
        }

        return w < 0 ? _standIns[c] : c;
    }

    /// <summary>The advance width of the letter at size 1, as it is drawn.</summary>
    public double CharWidth(char c, PdfPageBuilder page)
    {
        var w = _widths[c];
        if (w > 0)
        {
            return w - 1;
        }

        if (w == 0)
        {
            w = Measure(c, page);
        }

        return w < 0 ? _widths[_standIns[c]] - 1 : w - 1;
    }

    /// <summary>The width of the text at the size, letters the font lacks counted as the substitute.</summary>
    public double Width(ReadOnlySpan<char> text, double size, PdfPageBuilder page)
    {
        double sum = 0;
        foreach (var c in text)
        {
            var w = _widths[c];
            if (w == 0)
            {
                w = Measure(c, page);
            }

            sum += w < 0 ? _widths[_standIns[c]] - 1 : w - 1;
        }

        return sum * size;
    }

    /// <summary>
    /// Writes the codes of the text into <paramref name="codes"/> and gives the name under which the font of those
    /// codes is known on the page; the text's letters must have been measured (through <see cref="Width"/>).
    /// </summary>
    public string Encode(ReadOnlySpan<char> text, PdfPageBuilder page, Span<byte> codes)
    {
        // Most texts are made of letters the last slot has codes for already.
        if (_last != null && TryEncode(_last, text, codes))
        {
            return _last.NameOn(page);
        }

        var slot = SlotFor(text, page);
        _last = slot;
        _newLetters.Clear();
        foreach (var raw in text)
        {
            var c = Drawn(raw, page);
            if (slot.Codes[c] == 0 && !Contains(_newLetters, c))
            {
                _newLetters.Append(c);
            }
        }

        if (_newLetters.Length > 0)
        {
            Learn(slot, _newLetters.ToString(), page);
        }

        for (var i = 0; i < text.Length; i++)
        {
            codes[i] = slot.Codes[Drawn(text[i], page)];
        }

        return slot.NameOn(page);
    }

    private bool TryEncode(Slot slot, ReadOnlySpan<char> text, Span<byte> codes)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            byte code;
            if (!(_widths[c] > 0) || (code = slot.Codes[c]) == 0)
            {
                return false;
            }

            codes[i] = code;
        }

        return true;
    }

    private Slot SlotFor(ReadOnlySpan<char> text, PdfPageBuilder page)
    {
        foreach (var slot in _slots)
        {
            if (slot.Count + Unknown(slot, text, page) <= LettersPerSlot)
            {
                return slot;
            }
        }

        var added = _file != null ? _builder.AddTrueTypeFont(_file) : _builder.AddStandard14Font(_standard);
        var fresh = new Slot(added);
        _slots.Add(fresh);
        return fresh;
    }

    // At most the number of letters of the text the slot has no code for (a letter twice counts twice).
    private int Unknown(Slot slot, ReadOnlySpan<char> text, PdfPageBuilder page)
    {
        var n = 0;
        foreach (var c in text)
        {
            if (slot.Codes[Drawn(c, page)] == 0)
            {
                n++;
            }
        }

        return n;
    }

    private float Measure(char c, PdfPageBuilder page)
    {
        float w;

        // Control letters are drawn as spaces; the standard fonts write only ASCII as it is.
        if (char.IsControl(c) || (_file == null && c > '~'))
        {
            w = -1;
        }
        else
        {
            try
            {
                var letters = page.MeasureText(c.ToString(), 1, new PdfPoint(0, 0), AnySlot().Font);
                w = letters.Count == 1 ? 1 + (float)(letters[0].EndBaseLine.X - letters[0].StartBaseLine.X) : -1;
            }
            catch (InvalidOperationException)
            {
                w = -1;
            }
        }

        _widths[c] = w;
        if (w < 0)
        {
            _standIns[c] = StandIn(c, page);
        }

        return w;
    }

    private char StandIn(char c, PdfPageBuilder page)
    {
        if (char.IsControl(c) && Drawn(' ', page) == ' ')
        {
            return ' ';
        }

        var decomposed = c.ToString().Normalize(NormalizationForm.FormD);
        var plain = c switch { 'đ' => 'd', 'Đ' => 'D', _ => decomposed[0] };
        if (plain != c && plain != Substitute && Drawn(plain, page) == plain)
        {
            return plain;
        }

        if (_widths[Substitute] == 0)
        {
            Measure(Substitute, page);
        }

        return Substitute;
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++)
        {
            if (sb[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private Slot AnySlot()
    {
        if (_slots.Count == 0)
        {
            var added = _file != null ? _builder.AddTrueTypeFont(_file) : _builder.AddStandard14Font(_standard);
            _slots.Add(new Slot(added));
        }

        return _slots[0];
    }

    // PdfPig hands out a letter's code when it first draws it: draw the new letters once, read their codes
    // and the font's name on this page, and take the drawing back out of the page.
    private static void Learn(Slot slot, string letters, PdfPageBuilder page)
    {
        var operations = page.CurrentStream.Operations;
        var before = operations.Count;
        page.AddText(letters, 1, new PdfPoint(0, 0), slot.Font);
        // PdfPig may show one text in several pieces.
        var shown = new List<byte>(letters.Length);
        for (var i = before; i < operations.Count; i++)
        {
            switch (operations[i])
            {
                case ShowText show:
                    shown.AddRange(show.Bytes.Span);
                    break;
                case SetFontAndSize font:
                    slot.Names[page.PageNumber] = font.Font.Data;
                    break;
            }
        }

        if (shown.Count != letters.Length)
        {
            throw new InvalidOperationException($"PdfPig wrote {shown.Count} codes for {letters.Length} letters");
        }

        for (var i = 0; i < letters.Length; i++)
        {
            if (slot.Codes[letters[i]] == 0)
            {
                slot.Count++;
            }

            slot.Codes[letters[i]] = shown[i];
        }

        operations.RemoveRange(before, operations.Count - before);
    }

    private sealed class Slot
    {
        public Slot(PdfDocumentBuilder.AddedFont font)
        {
            Font = font;
        }

        public PdfDocumentBuilder.AddedFont Font { get; }

        public byte[] Codes { get; } = new byte[char.MaxValue + 1];

        public int Count { get; set; }

        public Dictionary<int, string> Names { get; } = new();

        private PdfPageBuilder? _lastPage;
        private string _lastName = "";

        public string NameOn(PdfPageBuilder page)
        {
            if (ReferenceEquals(page, _lastPage))
            {
                return _lastName;
            }

            if (!Names.TryGetValue(page.PageNumber, out var name))
            {
                // Drawing a letter it knows puts the font into the page's resources.
                var known = (char)Array.FindIndex(Codes, code => code != 0);
                Learn(this, known.ToString(), page);
                name = Names[page.PageNumber];
            }

            _lastPage = page;
            _lastName = name;
            return name;
        }
    }
}
