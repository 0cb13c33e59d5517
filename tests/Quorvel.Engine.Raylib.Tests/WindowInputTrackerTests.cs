/*
 * Checks how WindowInputTracker turns polled window state into input events. A test changes
 * FakeWindowInput, calls Poll and compares the events with what changed since the previous poll.
 * The tracker remembers earlier polls, so the order of polls within a test matters, and many tests
 * poll once first to take in the initial pointer move. The last test drives the same tracker
 * through a Runtime with a focused text field, so that typing and key chords are checked from
 * window to widget.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>A window whose input the test sets by hand between polls.</summary>
internal sealed class FakeWindowInput : IWindowInput
{
    /// <summary>
    /// Keys held at the moment of the poll. Entries stay until the test removes them, unlike
    /// Tapped, which lasts for one poll.
    /// </summary>
    public readonly HashSet<Key> Down = new();
    /// <summary>
    /// Key presses waiting for the next poll. A key here but not in Down stands for a tap that
    /// began and ended between two polls.
    /// </summary>
    public readonly HashSet<Key> Tapped = new();
    public readonly Queue<int> Typed = new();
    private readonly HashSet<Key> _pressed = new();

    public Vector2 MousePosition { get; set; }

    public bool LeftButtonDown { get; set; }

    public bool RightButtonDown { get; set; }

    public bool MiddleButtonDown { get; set; }

    public float WheelMove { get; set; }

    public bool Focused { get; set; } = true;

    public bool Minimized { get; set; }

    public int Polls { get; private set; }

    public void BeginPoll()
    {
        // Moves the waiting taps into _pressed, so WasKeyPressed gives the same answer throughout
        // one poll and forgets the press at the next. A test must therefore fill Tapped before it
        // polls.
        Polls++;
        _pressed.Clear();
        _pressed.UnionWith(Tapped);
        Tapped.Clear();
    }

    public bool IsKeyDown(Key key) => Down.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>
    /// Hands out one code point per call and 0 once the queue is empty, which tells the caller to
    /// stop reading.
    /// </summary>
    public int NextCharacter() => Typed.Count > 0 ? Typed.Dequeue() : 0;

    /// <summary>
    /// Sets both the held state and the press, as a real key press does. The key stays in Down
    /// afterwards, so the test has to clear it to release the key.
    /// </summary>
    public void Press(Key key)
    {
        Down.Add(key);
        Tapped.Add(key);
    }
}

public class WindowInputTrackerTests
{
    /// <summary>
    /// The window is twice the canvas size in both directions, so window positions are halved:
    /// (100, 200) becomes (50, 100).
    /// </summary>
    private static readonly CanvasFit Fit = CanvasFit.For(new Vector2(480, 854), 960, 1708);

    private readonly FakeWindowInput _window = new() { MousePosition = new Vector2(100, 200) };
    /// <summary>
    /// xUnit builds a new test class instance for each test case, so the tracker starts with no
    /// remembered state every time.
    /// </summary>
    private readonly WindowInputTracker _tracker = new();

    private List<InputEvent> Poll()
    {
        var events = new List<InputEvent>();
        _tracker.Poll(_window, Fit, events);
        return events;
    }

    [Fact]
    public void The_pointer_moves_in_canvas_units_only_when_it_moved()
    {
        // The first poll reports a move although the pointer has stood still, because no position
        // was reported before it.
        Assert.Equal(new[] { InputEvent.Move(new Vector2(50, 100)) }, Poll());
        Assert.Empty(Poll());

        _window.MousePosition = new Vector2(300, 400);
        Assert.Equal(new[] { InputEvent.Move(new Vector2(150, 200)) }, Poll());
    }

    [Fact]
    public void The_button_goes_down_and_up_once_each_where_the_pointer_is()
    {
        Poll();
        _window.LeftButtonDown = true;
        _window.MousePosition = new Vector2(20, 40);
        // The move must come before the press, so that the press lands where the pointer is now
        // and not where it was at the last poll.
        Assert.Equal(new[] { InputEvent.Move(new Vector2(10, 20)), InputEvent.Down(new Vector2(10, 20)) }, Poll());
        Assert.Empty(Poll());

        _window.LeftButtonDown = false;
        Assert.Equal(new[] { InputEvent.Up(new Vector2(10, 20)) }, Poll());
        Assert.Empty(Poll());
    }

    [Fact]
    public void The_right_and_middle_buttons_go_down_and_up_as_their_own_buttons()
    {
        Poll();
        _window.RightButtonDown = true;
        Assert.Equal(new[] { InputEvent.Down(new Vector2(50, 100), PointerButton.Right) }, Poll());
        _window.MiddleButtonDown = true;
        _window.RightButtonDown = false;
        // Two buttons change within one poll here; each gets its own event, the right one ahead of
        // the middle one.
        Assert.Equal(new[] { InputEvent.Up(new Vector2(50, 100), PointerButton.Right), InputEvent.Down(new Vector2(50, 100), PointerButton.Middle) }, Poll());
        _window.MiddleButtonDown = false;
        Assert.Equal(new[] { InputEvent.Up(new Vector2(50, 100), PointerButton.Middle) }, Poll());
    }

    [Fact]
    public void The_wheel_reports_its_movement_at_the_pointer()
    {
        Poll();
        _window.WheelMove = -2;
        // Only the position is converted to canvas units; the wheel amount of -2 comes through
        // unscaled.
        Assert.Equal(new[] { InputEvent.Scroll(new Vector2(50, 100), -2) }, Poll());

        _window.WheelMove = 0;
        Assert.Empty(Poll());
    }

    /// <summary>
    /// Each case holds a description, the keys held at each poll, the keys pressed before each
    /// poll, and the expected events, with + for down and - for up. The three arrays run in step,
    /// one entry per poll. In the last case Backspace is held at both polls but pressed anew before
    /// the second, so the second poll must give "-Backspace +Backspace".
    /// </summary>
    public static TheoryData<string, Key[][], Key[][], string[]> KeyCases => new()
    {
        {
            "held over several polls: one down, one up",
            new[] { new[] { Key.Return }, new[] { Key.Return }, new[] { Key.Return }, Array.Empty<Key>() },
            new[] { new[] { Key.Return }, Array.Empty<Key>(), Array.Empty<Key>(), Array.Empty<Key>() },
            new[] { "+Return", "", "", "-Return" }
        },
        {
            "a tap shorter than a frame still goes down and up",
            new[] { Array.Empty<Key>(), Array.Empty<Key>() },
            new[] { new[] { Key.Escape }, Array.Empty<Key>() },
            new[] { "+Escape -Escape", "" }
        },
        {
            "Ctrl+V in one frame: Control goes down first and comes up last",
            new[] { new[] { Key.V, Key.Control }, Array.Empty<Key>() },
            new[] { new[] { Key.V, Key.Control }, Array.Empty<Key>() },
            new[] { "+Control +V", "-V -Control" }
        },
        {
            "a tapped Ctrl+A: the letter sees Control held",
            new[] { Array.Empty<Key>() },
            new[] { new[] { Key.A, Key.Control } },
            new[] { "+Control +A -A -Control" }
        },
        {
            "let go and pressed again between polls",
            new[] { new[] { Key.Backspace }, new[] { Key.Backspace } },
            new[] { new[] { Key.Backspace }, new[] { Key.Backspace } },
            new[] { "+Backspace", "-Backspace +Backspace" }
        },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_give_one_event_per_change(string why, Key[][] downPerPoll, Key[][] pressedPerPoll, string[] expected)
    {
        Poll();
        for (var i = 0; i < downPerPoll.Length; i++)
        {
            // Held keys are replaced for each poll. Tapped needs no clearing, since BeginPoll
            // empties it.
            _window.Down.Clear();
            _window.Down.UnionWith(downPerPoll[i]);
            _window.Tapped.UnionWith(pressedPerPoll[i]);

            var got = string.Join(" ", Poll().Select(e => (e.Kind == InputEventKind.KeyDown ? "+" : "-") + e.Key));

            Assert.True(expected[i] == got, $"{why}, poll {i}: expected '{expected[i]}', got '{got}'");
        }
    }

    [Fact]
    public void Typed_code_points_become_one_text_event_each_and_control_characters_are_dropped()
    {
        Poll();
        // Ten code points go in and five texts come out. Backspace, delete and 0x9B are control
        // characters, 0xD800 is a lone surrogate and 0x110000 lies past the end of Unicode.
        // 0x1F600 needs two chars in a string but must still arrive as one event.
        foreach (var cp in new[] { 'V', 'ò', 0x1EC7, 0x1F600, 0x08, 0x7F, 0x9B, 0xD800, 0x110000, ' ' })
        {
            _window.Typed.Enqueue(cp);
        }

        var texts = Poll().Select(e => e.Text).ToList();

        Assert.Equal(new[] { "V", "ò", "ệ", "😀", " " }, texts);
    }

    [Fact]
    public void Focus_and_minimising_are_reported_once_per_change()
    {
        Poll();
        _window.Focused = false;
        Assert.Equal(new[] { InputEvent.Focus(false) }, Poll());
        Assert.Empty(Poll());

        _window.Minimized = true;
        Assert.Equal(new[] { InputEvent.Pause(true) }, Poll());

        _window.Focused = true;
        _window.Minimized = false;
        // When both states change between two polls, focus is reported before pause.
        Assert.Equal(new[] { InputEvent.Focus(true), InputEvent.Pause(false) }, Poll());
        Assert.Empty(Poll());
    }

    [Fact]
    public void Every_engine_key_has_a_keyboard_key_and_both_enter_keys_are_Return()
    {
        // Key.None is left out because it stands for no key and maps to an empty list, as checked
        // below.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            Assert.NotEmpty(KeyMap.For(key));
        }

        Assert.Equal(new[] { Raylib_cs.KeyboardKey.Enter, Raylib_cs.KeyboardKey.KpEnter }, KeyMap.For(Key.Return));
        Assert.Equal(2, KeyMap.For(Key.Control).Count);
        Assert.Empty(KeyMap.For(Key.None));
    }

    /// <summary>Feeds the tracker's events to a runtime, as the window does.</summary>
    private sealed class TrackedSource : IInputSource
    {
        /// <summary>
        /// Has a tracker of its own, so its remembered state is separate from the one the other
        /// tests poll.
        /// </summary>
        private readonly WindowInputTracker _tracker = new();
        private readonly IWindowInput _window;

        public TrackedSource(IWindowInput window) => _window = window;

        public void Collect(List<InputEvent> into) => _tracker.Poll(_window, Fit, into);
    }

    [Fact]
    public void Typing_select_all_and_delete_reach_a_focused_field_through_the_runtime()
    {
        var runtime = new Runtime(new RecordingRenderer(), new MemoryLog());
        var host = new HeadlessHost(runtime);
        runtime.AddInputSource(new TrackedSource(_window));
        TextField? field = null;
        runtime.RegisterScreen(new DelegateScreen("S", r => field = Ui.Field(r.CreateObject("Root", new RectF(0, 0, 480, 854)), "Field", new RectF(10, 10, 300, 40))));
        runtime.LoadScreen("S");
        // The screen's build callback assigns the field, so a step has to run before the field can
        // take focus.
        host.Step();
        field!.Focus();

        foreach (var cp in "Vui lòng nhập".EnumerateRunes())
        {
            _window.Typed.Enqueue(cp.Value);
        }

        host.Step();
        Assert.Equal("Vui lòng nhập", field.Text);

        // Both keys are tapped without being held, so one step must carry the whole chord: Control
        // down, A down, A up, Control up. The single Backspace that follows can empty the field
        // only if that chord selected all the text.
        _window.Tapped.UnionWith(new[] { Key.Control, Key.A });
        host.Step();
        _window.Press(Key.Backspace);
        host.Step();
        _window.Down.Clear();
        host.Step();

        Assert.Equal("", field.Text);
    }
}
