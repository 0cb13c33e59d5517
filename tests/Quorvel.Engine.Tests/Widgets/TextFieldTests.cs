/*
 * Checks text editing in a field: typing, caret moves, deletion, key repeat, clipboard, limits,
 * passwords, focus and change events. Start opens a form with two fields, records the first one's
 * change and end-of-edit reports, and normally focuses it with a click, because keys go to the
 * focused field. Tests then send keys and text through the runtime and read back the field's text,
 * the drawn strings or the recorded events. Several cases use letters made of two UTF-16 code
 * units, since caret and limit count units while editing must keep letters whole.
 */
using System.Globalization;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests.Widgets;

public sealed class TextFieldTests
{
    private sealed record Form(TestRuntime T, TextField Field, TextField Other, List<string> Changes, List<string> Ends);

    /// <summary>Two fields; the first is focused by a click and reports its changes and end of edit.</summary>
    private static Form Start(Action<TextField>? setUp = null, bool focus = true)
    {
        var t = new TestRuntime();
        TextField field = null!, other = null!;
        var changes = new List<string>();
        var ends = new List<string>();
        t.Open("Form", canvas =>
        {
            field = Ui.Field(canvas, "Field", new RectF(10, 100, 300, 44));
            other = Ui.Field(canvas, "Other", new RectF(10, 200, 300, 44));
            field.OnChange(changes.Add);
            field.OnEndEdit(ends.Add);
            // Set-up runs after the handlers are attached, so a change it raised would show up in
            // Changes, and before the focus click, so the field is configured by the first edit.
            setUp?.Invoke(field);
        });
        if (focus)
        {
            t.Click(field.Object);
        }

        return new Form(t, field, other, changes, ends);
    }

    /// <summary>
    /// Counts letters as a reader sees them: "😀" is one, although its Length is 2.
    /// </summary>
    private static int Letters(string s) => new StringInfo(s).LengthInTextElements;

    [Theory]
    [InlineData("s3cr3t!", LineType.SingleLine)]
    [InlineData("mậtkhẩuĐức", LineType.SingleLine)]
    [InlineData("pa😀ss word", LineType.SingleLine)]
    [InlineData("a much longer password that does not fit the field at all", LineType.MultiLineWrap)]
    public void A_password_field_never_draws_its_text_in_the_clear(string password, LineType lines)
    {
        var f = Start(field =>
        {
            field.ContentType = ContentType.Password;
            field.LineType = lines;
        });
        // Typed letter by letter, so a field that briefly shows the newest letter before masking
        // it would be caught.
        foreach (var piece in StringInfoPieces(password))
        {
            f.T.Type(piece);
        }

        // Selected, then edited at the end, then drawn without the focus.
        f.T.Chord(Key.A);
        f.T.Tap(Key.End);
        f.T.Tap(Key.Backspace);
        // Puts back the letter that Backspace removed. This takes the last code unit, so each
        // password in the data must end in a letter of one unit.
        f.T.Type(password[^1..]);
        f.T.Click(f.Other.Object);

        Assert.Equal(password, f.Field.Text);
        // Stricter than looking for the whole password: a drawn string that shares even one
        // character with it fails, so the form must show no other text with those letters.
        Assert.DoesNotContain(f.T.SeenTexts, s => s.Any(password.Contains));
        // Without this, a field that drew nothing at all would pass the check above.
        Assert.Contains(f.T.SeenTexts, s => s.Length > 0 && s.All(c => c == TextField.Mask));
        // One mask per letter, not per code unit: "pa😀ss word" has Length 11 but shows 10 masks.
        Assert.Equal(new string(TextField.Mask, Letters(password)), f.Field.DisplayText);
    }

    /// <summary>
    /// Splits into whole letters, so an emoji is typed in one piece and not as two halves.
    /// </summary>
    private static IEnumerable<string> StringInfoPieces(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            yield return e.GetTextElement();
        }
    }

    /// <summary>
    /// Each row holds the typed pieces, the number of backspaces and the expected text. Tabs and
    /// control characters are dropped, as are line breaks in this single-line field, and backspaces
    /// on an empty field do nothing.
    /// </summary>
    public static TheoryData<string[], int, string> Typing => new()
    {
        { new[] { "Vui ", "lòng nhập" }, 0, "Vui lòng nhập" },
        { new[] { "Nguyễn" }, 1, "Nguyễ" },
        { new[] { "ab😀" }, 1, "ab" },
        { new[] { "ab😀" }, 2, "a" },
        { new[] { "a\tb\u0001c" }, 0, "abc" },
        { new[] { "line1\nline2\r" }, 0, "line1line2" },
        { new[] { "x" }, 3, "" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_text_goes_in_at_the_caret_and_backspace_takes_whole_letters_back(string[] typed, int backspaces, string expected)
    {
        var f = Start();
        foreach (var piece in typed)
        {
            f.T.Type(piece);
        }

        for (var i = 0; i < backspaces; i++)
        {
            f.T.Tap(Key.Backspace);
        }

        Assert.Equal(expected, f.Field.Text);
        // The caret stands at the end and is counted in code units, so it equals Length even after
        // an emoji.
        Assert.Equal(expected.Length, f.Field.Caret);
    }

    /// <summary>
    /// "acd" with two steps left puts the caret after "a"; "b" makes "abcd", End and "e" make
    /// "abcde", and Home with Delete takes the "a".
    /// </summary>
    [Fact]
    public void The_caret_moves_with_the_arrow_keys_and_typing_goes_in_there()
    {
        var f = Start();
        f.T.Type("acd");
        f.T.Tap(Key.Left);
        f.T.Tap(Key.Left);
        f.T.Type("b");
        f.T.Tap(Key.End);
        f.T.Type("e");
        f.T.Tap(Key.Home);
        f.T.Tap(Key.Delete);

        Assert.Equal("bcde", f.Field.Text);
    }

    /// <summary>
    /// In the first case two Lefts pass "b" and then the whole emoji, so Backspace removes "a".
    /// Moving by one code unit would stop inside the emoji and leave half of it behind.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.End, Key.Left, Key.Left, Key.Backspace }, "😀b")]
    [InlineData(new[] { Key.Home, Key.Right, Key.Delete }, "ab")]
    [InlineData(new[] { Key.Home, Key.Right, Key.Right, Key.Backspace }, "ab")]
    public void The_caret_and_delete_step_over_a_letter_made_of_two_code_units(Key[] keys, string expected)
    {
        var f = Start();
        f.T.Type("a😀b");
        foreach (var k in keys)
        {
            f.T.Tap(k);
        }

        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void A_multi_line_field_takes_new_lines_from_return_and_from_typed_text()
    {
        var f = Start(field => field.LineType = LineType.MultiLineWrap);
        f.T.Type("one");
        f.T.Tap(Key.Return);
        f.T.Type("two\nthree");

        Assert.Equal("one\ntwo\nthree", f.Field.Text);
    }

    [Fact]
    public void A_password_takes_no_new_line_even_in_a_multi_line_field()
    {
        // The content type wins over the line type: both the Return key and a typed line break are
        // dropped.
        var f = Start(field =>
        {
            field.ContentType = ContentType.Password;
            field.LineType = LineType.MultiLineWrap;
        });
        f.T.Type("one");
        f.T.Tap(Key.Return);
        f.T.Type("two\nthree");

        Assert.Equal("onetwothree", f.Field.Text);
    }

    [Fact]
    public void Held_backspace_repeats_on_real_time_after_a_delay_and_stops_on_release()
    {
        var f = Start();
        f.Field.Text = "abcdefghijklmnopqrstuvwxyz";
        // Stops scaled time, so the repeat below can come only from real time.
        f.T.Runtime.Clock.TimeScale = 0;
        f.T.Send(InputEvent.KeyDown(Key.Backspace));
        // The first letter goes in the frame of the key press; the 24 frames that follow are still
        // within the delay.
        Assert.Equal(25, f.Field.Text.Length);

        f.T.Run(24);
        Assert.Equal(25, f.Field.Text.Length);

        f.T.Run(36);
        var afterOneSecond = f.Field.Text.Length;
        // At most 20 means that at least five repeats happened. At least 1 keeps letters in the
        // field, so the check after the release would notice further deletion.
        Assert.InRange(afterOneSecond, 1, 20);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz"[..afterOneSecond], f.Field.Text);

        f.T.Send(InputEvent.KeyUp(Key.Backspace));
        f.T.Run(60);
        Assert.Equal(afterOneSecond, f.Field.Text.Length);
    }

    [Fact]
    public void A_field_that_gets_the_focus_while_backspace_is_held_waits_for_the_delay_too()
    {
        var f = Start();
        f.Field.Text = "abc";
        f.Other.Text = "hello";
        f.T.Send(InputEvent.KeyDown(Key.Backspace));
        // Sixty frames are well past the delay for the first field. If the hold time carried over,
        // the second field would lose a letter as soon as it got the focus.
        f.T.Run(60);
        f.T.Click(f.Other.Object);

        Assert.Equal("hello", f.Other.Text);
    }

    [Fact]
    public void Losing_the_window_focus_lets_go_of_a_held_backspace()
    {
        var f = Start();
        f.Field.Text = "abcdef";
        f.T.Send(InputEvent.KeyDown(Key.Backspace));
        // No key-up is sent, so both the end of the repeat and the cleared key state must come
        // from the lost window focus. The one missing letter went with the key press.
        f.T.Send(InputEvent.Focus(false));
        f.T.Run(120);

        Assert.Equal("abcde", f.Field.Text);
        Assert.False(f.T.Runtime.Input.IsKeyDown(Key.Backspace));
    }

    [Fact]
    public void Select_all_then_backspace_empties_the_field_and_typing_replaces_a_selection()
    {
        var f = Start();
        f.T.Type("hello");
        f.T.Chord(Key.A);
        Assert.True(f.Field.AllSelected);
        f.T.Tap(Key.Backspace);
        Assert.Equal("", f.Field.Text);
        // The two reports are the typed text and the deletion; selecting all raised none.
        Assert.Equal(new[] { "hello", "" }, f.Changes);

        f.T.Type("abc");
        f.T.Chord(Key.A);
        f.T.Type("x");
        Assert.Equal("x", f.Field.Text);
    }

    /// <summary>
    /// The third case has room for three more: "ab" plus "cde" reaches the limit of 5 and the rest
    /// is dropped. The second loses its line break, as typed text does in a single-line field.
    /// </summary>
    [Theory]
    [InlineData("hello ", "world", 1000, "hello world")]
    [InlineData("", "two\nlines", 1000, "twolines")]
    [InlineData("ab", "cdefgh", 5, "abcde")]
    [InlineData("", "", 1000, "")]
    public void Paste_inserts_the_clipboard_text_within_the_limit(string before, string clipboard, int limit, string expected)
    {
        var f = Start(field => field.CharacterLimit = limit);
        var board = new MemoryClipboard();
        board.SetText(clipboard);
        // Registered after the field was built, so the field has to look the clipboard up when it
        // pastes.
        f.T.Runtime.Services.Set<IClipboard>(board);
        if (before.Length > 0)
        {
            f.T.Type(before);
        }

        f.T.Chord(Key.V);

        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void Paste_without_a_clipboard_does_nothing()
    {
        var f = Start();
        f.T.Type("a");
        f.T.Chord(Key.V);

        Assert.Equal("a", f.Field.Text);
        // A missing clipboard service is a normal case: nothing is pasted and nothing is logged.
        Assert.Empty(f.T.Log.Lines);
    }

    [Fact]
    public void Copy_takes_plain_text_but_never_a_password()
    {
        var f = Start();
        var board = new MemoryClipboard();
        f.T.Runtime.Services.Set<IClipboard>(board);
        f.T.Type("visible");
        // Nothing is selected first, so copying without a selection takes the whole text.
        f.T.Chord(Key.C);
        Assert.Equal("visible", board.GetText());

        f.Field.ContentType = ContentType.Password;
        // A different text from before, so a copied password would replace "visible" on the
        // clipboard and be noticed.
        f.Field.Text = "secret";
        f.T.Chord(Key.C);
        Assert.Equal("visible", board.GetText());
    }

    /// <summary>
    /// The limit counts code units but cuts at whole letters. With limit 3, "ab😀" would need 4, so
    /// the emoji is left out entirely; with limit 4 it just fits and "c" is dropped. Limit 0 means
    /// no limit.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefg", "abcde")]
    [InlineData(3, "ab😀", "ab")]
    [InlineData(4, "ab😀c", "ab😀")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void Typing_stops_at_the_character_limit_without_splitting_a_letter(int limit, string typed, string expected)
    {
        var f = Start(field => field.CharacterLimit = limit);
        f.T.Type(typed);
        Assert.Equal(expected, f.Field.Text);

        // Assigning Text from code is cut by the same rule as typing.
        f.Field.Text = typed;
        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void A_read_only_field_takes_no_edits_and_raises_no_change()
    {
        var f = Start(field =>
        {
            // Assigned from code while the change handler is already attached; the empty Changes
            // at the end shows that this raises no event.
            field.Text = "fixed";
            field.ReadOnly = true;
        });
        var board = new MemoryClipboard();
        board.SetText("pasted");
        f.T.Runtime.Services.Set<IClipboard>(board);
        f.T.Type("typed");
        f.T.Tap(Key.Backspace);
        f.T.Tap(Key.Delete);
        f.T.Chord(Key.V);
        // Deleting a selection is tried as well as deleting at the caret, since both must respect
        // ReadOnly.
        f.T.Chord(Key.A);
        f.T.Tap(Key.Backspace);

        Assert.Equal("fixed", f.Field.Text);
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void Change_handlers_run_in_the_widget_event_step_with_the_text_as_it_stands()
    {
        var f = Start();
        f.T.Probe(f.T.Canvas, "after");
        f.Field.OnChange(text => f.T.Hooks.Add("change", text, f.T.Frame));
        f.T.Hooks.Clear();
        // Four events in one frame: "a", "b", a backspace and "c" leave "ac". One change is
        // reported with that final text, and not one per key.
        f.T.Send(InputEvent.Typed("a"), InputEvent.Typed("b"), InputEvent.KeyDown(Key.Backspace), InputEvent.Typed("c"));

        // Entries read name:event@frame. The change must come before the probe object's own frame
        // hook in the same frame. The 3 counts the frames Start has run, so an extra frame there
        // would shift it.
        Assert.Equal(new[] { "change:ac@3", "after:frame@3" }, f.T.Hooks.Entries.Where(e => !e.Contains(":open@", StringComparison.Ordinal)).Take(2));
        Assert.Equal(new[] { "ac" }, f.Changes);
    }

    [Fact]
    public void Keys_go_to_the_focused_field_only_and_leaving_it_ends_the_edit()
    {
        var f = Start();
        f.T.Type("one");
        f.T.Click(f.Other.Object);
        f.T.Type("two");
        // An empty spot of the screen: clicking it takes the focus away from both fields, so
        // "three" goes nowhere.
        f.T.Click(new System.Numerics.Vector2(400, 800));
        f.T.Type("three");

        Assert.Equal("one", f.Field.Text);
        Assert.Equal("two", f.Other.Text);
        // Only the first field has an end-of-edit handler, so Other leaves no entry here.
        Assert.Equal(new[] { "one" }, f.Ends);
        Assert.Null(f.T.Runtime.FocusedField);
    }

    [Fact]
    public void An_unfocused_field_ignores_typing()
    {
        var f = Start(focus: false);
        f.T.Type("lost");
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void An_empty_field_draws_its_placeholder_and_a_filled_one_its_text()
    {
        var f = Start(field => field.Placeholder = "Tên đăng nhập", focus: false);
        f.T.Run();
        Assert.Contains("Tên đăng nhập", f.T.DrawnTexts);

        f.Field.Text = "admin";
        // The text was set from code without focus; the next frame must draw it and drop the
        // placeholder.
        f.T.Run();
        Assert.Contains("admin", f.T.DrawnTexts);
        Assert.DoesNotContain("Tên đăng nhập", f.T.DrawnTexts);
    }
}
