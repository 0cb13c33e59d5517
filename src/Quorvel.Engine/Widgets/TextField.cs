/*
 * Holds a line or block of editable text, turns input events into edits and draws the result with
 * its caret. HandleKey takes key and text events, and HandleHeldKeys adds the repeats of a held
 * backspace. Edits go through Insert, DeleteBack and DeleteForward, which share the text, the
 * caret and the select-all flag. An edit that goes through ends in Changed, which posts an event
 * for the change handlers instead of calling them directly. Draw works from that state without
 * altering it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Widgets;

public enum ContentType
{
    Standard,
    Password,
}

public enum LineType
{
    SingleLine,
    MultiLineWrap,
}

/// <summary>
/// A text field: typed Unicode input, caret, backspace with repeat, select-all, paste. Password content
/// is never drawn in the clear. User edits raise the change handlers in the widget-event step.
/// </summary>
public sealed class TextField : Widget
{
    public const char Mask = '•';
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.04;

    private readonly List<Action<string>> _onChange = new();
    private readonly List<Action<string>> _onEndEdit = new();
    private string _text = "";
    /// <summary>
    /// Counts UTF-16 units into _text, from 0 to its length, so code that replaces the text or
    /// shortens it ahead of the caret must move the caret too.
    /// </summary>
    private int _caret;
    private bool _allSelected;
    // No repeat until this field itself saw backspace go down.
    private double _repeatAt = double.PositiveInfinity;
    /// <summary>
    /// Set by the first edit and cleared when the posted event runs; edits in between post nothing
    /// more.
    /// </summary>
    private bool _changedThisFrame;

    public override bool Interactable => true;

    public string Text
    {
        get => _text;
        set
        {
            // Setting the text from code bypasses Changed, so it posts no change event itself.
            _text = Limit(value ?? "");
            _caret = _text.Length;
            _allSelected = false;
        }
    }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>A password is one line whatever its line type: a newline in it would only make it wrong.</summary>
    private bool TakesNewlines => LineType == LineType.MultiLineWrap && ContentType != ContentType.Password;

    public bool ReadOnly { get; set; }

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field holds; typing and paste stop there.</summary>
    public int CharacterLimit { get; set; } = 1000;

    public float Size { get; set; }

    public bool IsFocused => HasObject && Object.Runtime?.FocusedField == this;

    public int Caret => _caret;

    public bool AllSelected => _allSelected;

    public void OnChange(Action<string> handler) => _onChange.Add(handler);

    public void OnEndEdit(Action<string> handler) => _onEndEdit.Add(handler);

    /// <summary>What the field shows: the text, or one mask character a letter for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(Mask, new StringInfo(_text).LengthInTextElements) : _text;

    public void Focus() => Runtime.SetFocus(this);

    protected internal override void PointerDown(Vector2 p)
    {
        Runtime.SetFocus(this);
        // The press position is not used: the caret goes to the end wherever the field is pressed.
        _caret = _text.Length;
        _allSelected = false;
    }

    internal void FocusLost()
    {
        _allSelected = false;
        _repeatAt = double.PositiveInfinity;
        if (HasObject && !IsEnded)
        {
            // Captured now, so the end-edit handlers get the text as it stood when focus left,
            // even if it is set again before the event runs.
            var text = _text;
            Runtime.PostWidgetEvent(this, () => Raise(_onEndEdit, text));
        }
    }

    internal void HandleKey(InputEvent e)
    {
        if (e.Kind == InputEventKind.Text)
        {
            Insert(e.Text ?? "");
            return;
        }

        var input = Runtime.Input;
        switch (e.Key)
        {
            case Key.Backspace:
                DeleteBack();
                // The press deletes once by itself; pressed at 10.00 s, the first repeat falls due
                // at 10.45 s.
                _repeatAt = Runtime.Clock.RealTime + RepeatDelay;
                break;
            case Key.Delete:
                DeleteForward();
                break;
            case Key.Left:
                _caret = Math.Max(0, _caret - UnitsBefore(_caret));
                _allSelected = false;
                break;
            case Key.Right:
                _caret = Math.Min(_text.Length, _caret + UnitsAfter(_caret));
                _allSelected = false;
                break;
            case Key.Home:
                _caret = 0;
                _allSelected = false;
                break;
            case Key.End:
                _caret = _text.Length;
                _allSelected = false;
                break;
            case Key.A when input.ControlDown:
                // An empty text is never marked as selected.
                _allSelected = _text.Length > 0;
                _caret = _text.Length;
                break;
            case Key.V when input.ControlDown:
                Insert(Runtime.Services.Find<IClipboard>()?.GetText() ?? "");
                break;
            case Key.C when input.ControlDown && ContentType != ContentType.Password:
                // Copies the whole text, whether or not it is selected.
                Runtime.Services.Find<IClipboard>()?.SetText(_text);
                break;
            case Key.Return when TakesNewlines:
                Insert("\n");
                break;
        }
    }

    /// <summary>Backspace held down repeats after a short delay, on real time.</summary>
    internal void HandleHeldKeys()
    {
        var input = Runtime.Input;
        // HandleKey already deletes for the press itself, so repeats wait until WasPressed is
        // false.
        if (!input.IsKeyDown(Key.Backspace) || input.WasPressed(Key.Backspace))
        {
            return;
        }

        var now = Runtime.Clock.RealTime;
        // A slow frame catches up: with _repeatAt at 10.45 and now at 10.54, the loop runs for
        // 10.45, 10.49 and 10.53 and leaves 10.57 as the next. The time advances even when
        // DeleteBack removes nothing (read only, or caret at 0), which is what ends the loop then.
        while (now >= _repeatAt && _text.Length > 0)
        {
            DeleteBack();
            _repeatAt += RepeatInterval;
        }
    }

    private void Insert(string typed)
    {
        if (ReadOnly || typed.Length == 0)
        {
            return;
        }

        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            // Only '\n' can survive as a line break, so a pasted "a\r\nb" becomes "a\nb" in a
            // wrapping field and "ab" in a single-line one.
            if (ch == '\n' || ch == '\r')
            {
                if (TakesNewlines && ch == '\n')
                {
                    sb.Append('\n');
                }
            }
            else if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }

        // Tested before the selection is cleared, so input made up only of dropped characters
        // leaves the selected text in place.
        if (sb.Length == 0)
        {
            return;
        }

        if (_allSelected)
        {
            _text = "";
            _caret = 0;
            _allSelected = false;
        }

        // Zero or less means no limit. Room is counted after a selection is cleared, so a full
        // field with all its text selected can still be typed over.
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0)
        {
            return;
        }

        var add = sb.Length > room ? Cut(sb.ToString(), room) : sb.ToString();
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        Changed();
    }

    private void DeleteBack()
    {
        if (ReadOnly)
        {
            return;
        }

        if (_allSelected)
        {
            ClearAll();
            return;
        }

        if (_caret == 0)
        {
            return;
        }

        var n = UnitsBefore(_caret);
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        Changed();
    }

    private void DeleteForward()
    {
        if (ReadOnly)
        {
            return;
        }

        if (_allSelected)
        {
            ClearAll();
            return;
        }

        if (_caret < _text.Length)
        {
            // The caret stays put, as the text after it slides back to meet it.
            _text = _text.Remove(_caret, UnitsAfter(_caret));
            Changed();
        }
    }

    // A letter outside the basic plane takes two code units; the caret never stops between them.
    private int UnitsBefore(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? 2 : 1;

    /// <summary>
    /// Gives 1 at the end of the text as well, so callers must clamp the result or check the caret
    /// first.
    /// </summary>
    private int UnitsAfter(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1;

    private void ClearAll()
    {
        _allSelected = false;
        if (_text.Length == 0)
        {
            return;
        }

        _text = "";
        _caret = 0;
        Changed();
    }

    private void Changed()
    {
        if (_changedThisFrame)
        {
            return;
        }

        // One change event per frame with the text as it stands in the widget-event step.
        _changedThisFrame = true;
        Runtime.PostWidgetEvent(this, () =>
        {
            // Cleared before the handlers run, so an edit made while they run can post an event of
            // its own.
            _changedThisFrame = false;
            Raise(_onChange, _text);
        });
    }

    /// <summary>
    /// The limit counts UTF-16 units: with a limit of 3, two letters and a surrogate pair (4 units)
    /// are cut to the two letters.
    /// </summary>
    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? Cut(s, CharacterLimit) : s;

    // Never keeps half of a surrogate pair.
    private static string Cut(string s, int length) =>
        length > 0 && char.IsHighSurrogate(s[length - 1]) ? s[..(length - 1)] : s[..length];

    protected internal override void Draw(IRenderer r, RectF rect)
    {
        var t = Theme;
        var focused = IsFocused;
        r.FillRoundedRect(rect, t.Radius, ReadOnly ? t.SurfaceAlt : t.Surface);
        r.StrokeRoundedRect(rect, t.Radius, focused ? 2 : 1, focused ? t.Focus : t.Border);

        var size = Size > 0 ? Size : t.TextNormal;
        var inner = rect.Inset(t.Padding);
        var shown = DisplayText;
        var empty = shown.Length == 0;
        var color = empty ? t.TextMuted : t.Text;
        var text = empty ? Placeholder : shown;
        if (_allSelected && focused && !empty)
        {
            var w = Math.Min(inner.W, r.MeasureText(shown, size).X);
            r.FillRect(new RectF(inner.X, inner.Y + (inner.H - size * 1.2f) / 2f, w, size * 1.2f), t.Focus.WithAlpha(70));
        }

        Runtime.PushClip(r, inner);
        float caretX, caretY;
        if (LineType == LineType.MultiLineWrap)
        {
            var lines = TextLayout.Wrap(r, text, size, inner.W);
            var lh = size * 1.25f;
            for (var i = 0; i < lines.Count; i++)
            {
                r.DrawText(lines[i], new Vector2(inner.X, inner.Y + i * lh), size, color);
            }

            // In an empty field the wrapped lines are the placeholder's, so the caret goes to the
            // start of the first line, not after them.
            var last = lines.Count == 0 || empty ? "" : lines[^1];
            caretX = inner.X + r.MeasureText(last, size).X;
            caretY = inner.Y + (Math.Max(1, empty ? 1 : lines.Count) - 1) * lh;
        }
        else
        {
            // Keep the caret in view: a long text scrolls left.
            var before = empty ? "" : shown[..Math.Min(MaskedCaret(), shown.Length)];
            var caretOffset = r.MeasureText(before, size).X;
            // With an inner width of 200 and the caret 250 along, the shift is 54 and the caret
            // lands at 196, leaving room for its 2-wide bar. Up to 196 nothing shifts.
            var shift = Math.Max(0, caretOffset - inner.W + 4);
            var y = inner.Y + (inner.H - size) / 2f;
            r.DrawText(text, new Vector2(inner.X - shift, y), size, color);
            caretX = inner.X + caretOffset - shift;
            caretY = y;
        }

        Runtime.PopClip(r);
        // Blinks in half seconds of real time: at 3.0 s the doubled time is 6, even, so the bar
        // shows; at 3.5 s it is 7 and the bar is hidden.
        if (focused && !ReadOnly && ((long)(Runtime.Clock.RealTime * 2) % 2 == 0))
        {
            r.FillRect(new RectF(caretX, caretY, 2, size), t.Focus);
        }
    }

    /// <summary>
    /// The mask has one character per text element, so the caret is converted to match: after a
    /// single letter of two units, _caret is 2 but its place in the mask is 1.
    /// </summary>
    private int MaskedCaret() => ContentType == ContentType.Password ? new StringInfo(_text[.._caret]).LengthInTextElements : _caret;
}
