using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Input;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Drives a host as a person would: clicks and keys go through the engine's input path, never straight
/// into handlers. Paths are an object name, optionally followed by a child path ("PanelSignUp/btnSignUp"),
/// any name with "#n" for its n-th match (see <see cref="ObjectPath"/>).
/// </summary>
public sealed class Driver
{
    public Driver(IFrameHost host)
    {
        Host = host;
    }

    public IFrameHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>How long <see cref="WaitFor"/> keeps trying, in real seconds.</summary>
    public TimeSpan ExpectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public string ScreenName => Runtime.ScreenName;

    public void Frames(int count)
    {
        for (var i = 0; i < count && !Host.CloseRequested; i++)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of game time have passed. Where frames take no real
    /// time (headless), they are paced to real time while a routine waits for a call, so answers in flight
    /// arrive within the wait as they would in the window.
    /// </summary>
    public void Seconds(double seconds)
    {
        var target = Runtime.Clock.GameTime + seconds;
        var started = Stopwatch.StartNew();
        while (Runtime.Clock.GameTime < target - 1e-9 && !Host.CloseRequested)
        {
            if (Runtime.Clock.TimeScale <= 0 && started.Elapsed > ExpectTimeout)
            {
                throw new DriverException($"game time stands still (time scale 0); {seconds} s never passed");
            }

            if (Host.FixedFrameSeconds is { } step && Runtime.IsWaitingForTasks)
            {
                Pause(TimeSpan.FromSeconds(step));
            }

            Host.Step();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            if (Host.CloseRequested)
            {
                break;
            }

            Host.Step();
        }

        throw new DriverException($"{what ?? "condition"} did not hold within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until the check passes (returns null) or the real-time bound runs out; then fails with
    /// the check's last complaint. Slow answers from a server arrive while frames go on.
    /// </summary>
    public void WaitFor(Func<string?> check)
    {
        var started = Stopwatch.StartNew();
        while (true)
        {
            var problem = check();
            if (problem == null)
            {
                return;
            }

            if (started.Elapsed > ExpectTimeout || Host.CloseRequested)
            {
                throw new DriverException(problem);
            }

            Host.Step();
            if (Host.FixedFrameSeconds != null)
            {
                // Headless frames take no time; give outside work (HTTP answers) a moment.
                Pause(TimeSpan.FromMilliseconds(1));
            }
        }
    }

    /// <summary>
    /// The object the path names (see <see cref="ObjectPath"/>): its first shown match, else its first
    /// match at all. Rows a list has not built yet are looked for by scrolling the list.
    /// </summary>
    public SceneObject? Find(string path) => Find(ObjectPath.Parse(path));

    public SceneObject? Find(ObjectPath path) => RowFinder.Find(this, path);

    public SceneObject Require(string path) =>
        Find(path) ?? throw new DriverException($"no object '{path}' on screen '{ScreenName}'");

    public bool IsVisible(string path) => Find(path) is { ActiveInHierarchy: true };

    /// <summary>Why the object cannot be seen (missing, or hidden), or null when it is visible.</summary>
    public string? VisibilityProblem(string path) => Find(path) switch
    {
        null => $"no object '{path}' on screen '{ScreenName}'",
        { ActiveInHierarchy: false } => $"'{path}' is hidden",
        _ => null,
    };

    /// <summary>
    /// A pointer click at the centre of the object, scrolled into view first when a list holds it off
    /// screen; a missing or hidden object fails.
    /// </summary>
    public void Click(string path) => Click(path, PointerButton.Left);

    /// <summary>A click with the given pointer button; a right click presses no button, it only reaches click listeners.</summary>
    public void Click(string path, PointerButton button)
    {
        var obj = Find(path);
        if (obj is not { ActiveInHierarchy: true })
        {
            throw new DriverException(obj == null ? $"no object '{path}' on screen '{ScreenName}'" : $"'{path}' is hidden");
        }

        obj = RowFinder.BringIntoView(this, ObjectPath.Parse(path), obj);
        ClickAt(RowFinder.VisibleCentre(obj), button);
    }

    /// <summary>Two left clicks on the object in two frames in a row, as quick as a person's double click.</summary>
    public void DoubleClick(string path)
    {
        Click(path);
        Click(path);
    }

    /// <summary>
    /// Picks the drop-down option captioned <paramref name="caption"/> as a person would: a click opens
    /// the list, a click on the option picks it (its change handlers run).
    /// </summary>
    public void Choose(string path, string caption)
    {
        var dropdown = Component<Dropdown>(path);
        var index = dropdown.Options.IndexOf(caption);
        if (index < 0)
        {
            throw new DriverException($"'{path}' has no option \"{caption}\" (options: {string.Join(", ", dropdown.Options.Select(o => $"\"{o}\""))})");
        }

        if (!dropdown.IsOpen)
        {
            Click(path);
        }

        if (!dropdown.IsOpen)
        {
            throw new DriverException($"'{path}' did not open");
        }

        var option = dropdown.OptionRect(index);
        var canvas = new RectF(0, 0, Runtime.CanvasSize.X, Runtime.CanvasSize.Y);
        var shown = option.Intersect(canvas);
        if (shown.W <= 0 || shown.H <= 0)
        {
            throw new DriverException($"option \"{caption}\" of '{path}' lies outside the screen");
        }

        ClickAt(shown.Center);
    }

    private void ClickAt(Vector2 p, PointerButton button = PointerButton.Left)
    {
        Host.Automation.Enqueue(InputEvent.Move(p));
        Host.Automation.Enqueue(InputEvent.Down(p, button));
        Host.Automation.Enqueue(InputEvent.Up(p, button));
        Host.Automation.NextFrame();
        Host.Step();
    }

    // Headless runs pace themselves here only, between frames, never inside one: answers arrive on other threads.
#pragma warning disable RS0030
    private static void Pause(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030

    /// <summary>Clicks the field, empties it as select-all and delete would, then types the text key by key.</summary>
    public void Type(string path, string text)
    {
        var obj = Require(path);
        if (obj.Get<TextField>() == null)
        {
            throw new DriverException($"'{path}' is no text field");
        }

        Click(path);
        var q = Host.Automation;
        q.Enqueue(InputEvent.KeyDown(Key.Control));
        q.Enqueue(InputEvent.KeyDown(Key.A));
        q.Enqueue(InputEvent.KeyUp(Key.A));
        q.Enqueue(InputEvent.KeyUp(Key.Control));
        q.Enqueue(InputEvent.KeyDown(Key.Backspace));
        q.NextFrame();
        Host.Step();
        q.Enqueue(InputEvent.KeyUp(Key.Backspace));
        q.NextFrame();
        Host.Step();

        var letters = StringInfo.GetTextElementEnumerator(text);
        while (letters.MoveNext())
        {
            q.Enqueue(InputEvent.Typed(letters.GetTextElement()));
            q.NextFrame();
            Host.Step();
        }
    }

    /// <summary>Holds the key down for one frame, then releases it.</summary>
    public void PressKey(Key key)
    {
        Host.Automation.Enqueue(InputEvent.KeyDown(key));
        Host.Automation.NextFrame();
        Host.Step();
        Host.Automation.Enqueue(InputEvent.KeyUp(key));
        Host.Automation.NextFrame();
        Host.Step();
    }

    /// <summary>The text of a field, a label, a drop-down's caption, or else the first label under the object.</summary>
    public string Text(string path)
    {
        var obj = Require(path);
        if (obj.Get<TextField>() is { } field)
        {
            return field.Text;
        }

        if (obj.Get<Label>() is { } label)
        {
            return label.Text;
        }

        if (obj.Get<Dropdown>() is { } dropdown)
        {
            return dropdown.CaptionText;
        }

        return obj.FirstInTree<Label>()?.Text ?? throw new DriverException($"'{path}' shows no text");
    }

    public T Component<T>(string path)
        where T : class
        => Require(path).Get<T>() ?? throw new DriverException($"'{path}' has no {typeof(T).Name}");

    /// <summary>A public field or property of the first component on the object that has one by that name.</summary>
    public object? Field(string path, string name)
    {
        foreach (var c in Require(path).Components)
        {
            var t = c.GetType();
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f)
            {
                return f.GetValue(c);
            }

            if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { } p)
            {
                return p.GetValue(c);
            }
        }

        throw new DriverException($"'{path}' has no component with a field '{name}'");
    }
}
