using System.Globalization;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// A driver path: names separated by "/", the first looked up anywhere on the screen, each next one among
/// the children of the one before. "NAME#n" takes the n-th match of that name (1-based), counting the shown
/// ones (all of them when none is shown), so a hidden row template does not shift the rows. The path names
/// its first shown match, else its first match at all (so a hidden panel can still be named).
/// </summary>
public sealed class ObjectPath
{
    private ObjectPath(string text, Segment[] segments)
    {
        Text = text;
        Segments = segments;
    }

    /// <summary>One name of the path; <see cref="Index"/> is 0 without "#n".</summary>
    public readonly record struct Segment(string Name, int Index);

    public string Text { get; }

    public IReadOnlyList<Segment> Segments { get; }

    /// <summary>Reads a path; null with a reason when it names nothing that can exist.</summary>
    public static ObjectPath? TryParse(string text, out string? problem)
    {
        problem = null;
        var parts = text.Split('/');
        var segments = new Segment[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var index = 0;
            var hash = part.LastIndexOf('#');
            if (hash >= 0 && hash < part.Length - 1 && IsDigits(part.AsSpan(hash + 1)))
            {
                if (!int.TryParse(part.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index) || index == 0)
                {
                    problem = $"'{part}': the match number is a whole number from 1";
                    return null;
                }

                part = part[..hash];
            }

            if (part.Length == 0)
            {
                problem = $"'{text}' has an empty name";
                return null;
            }

            segments[i] = new Segment(part, index);
        }

        return new ObjectPath(text, segments);
    }

    public static ObjectPath Parse(string text) =>
        TryParse(text, out var problem) ?? throw new DriverException(problem!);

    /// <summary>
    /// Every object the path names on the runtime's screen, in tree order, "#n" applied (that of the first
    /// name only when <paramref name="headIndex"/>: a driver that counts rows itself leaves it out).
    /// </summary>
    public List<SceneObject> Matches(Runtime runtime, bool headIndex = true)
    {
        var current = new List<SceneObject>();
        var head = Segments[0];
        foreach (var root in runtime.Roots)
        {
            Collect(root, head.Name, current);
        }

        if (headIndex)
        {
            current = Pick(current, head.Index);
        }

        for (var s = 1; s < Segments.Count && current.Count > 0; s++)
        {
            var segment = Segments[s];
            var next = new List<SceneObject>();
            var named = new List<SceneObject>();
            foreach (var parent in current)
            {
                named.Clear();
                foreach (var child in parent.Children)
                {
                    if (!child.IsDestroyed && child.Name == segment.Name)
                    {
                        named.Add(child);
                    }
                }

                next.AddRange(Pick(named, segment.Index));
            }

            current = next;
        }

        return current;
    }

    /// <summary>The object the path names: its first shown match, else its first match; null when none.</summary>
    public SceneObject? Resolve(Runtime runtime) => First(Matches(runtime));

    public static SceneObject? First(List<SceneObject> matches)
    {
        foreach (var m in matches)
        {
            if (m.ActiveInHierarchy)
            {
                return m;
            }
        }

        return matches.Count > 0 ? matches[0] : null;
    }

    public override string ToString() => Text;

    // The n-th shown match; only when none is shown, the n-th at all (hidden objects can be named too).
    private static List<SceneObject> Pick(List<SceneObject> matches, int index)
    {
        if (index == 0)
        {
            return matches;
        }

        var seen = 0;
        foreach (var m in matches)
        {
            if (m.ActiveInHierarchy && ++seen == index)
            {
                return [m];
            }
        }

        return seen == 0 && index <= matches.Count ? [matches[index - 1]] : [];
    }

    private static void Collect(SceneObject obj, string name, List<SceneObject> into)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.Name == name)
        {
            into.Add(obj);
        }

        foreach (var child in obj.Children)
        {
            Collect(child, name, into);
        }
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
