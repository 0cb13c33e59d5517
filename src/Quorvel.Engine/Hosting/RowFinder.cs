using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Reaches rows of scroll lists for the driver. A list that builds only the rows near its viewport holds
/// no object for the others: such a list is scrolled from its top, page by page, until the path names a
/// row, and rows are counted by their place in the list, not by which objects happen to exist.
/// </summary>
internal static class RowFinder
{
    public static SceneObject? Find(Driver driver, ObjectPath path)
    {
        var runtime = driver.Runtime;
        var found = ObjectPath.First(path.Matches(runtime));

        // Rows are built from one template: a list whose built rows hold nothing the path names holds it in no other row either.
        var named = path.Matches(runtime, headIndex: false);
        var partial = PartialLists(runtime);
        partial.RemoveAll(l => !named.Exists(m => IsInside(m, l)));
        if (partial.Count == 0)
        {
            return found;
        }

        if (found is { ActiveInHierarchy: true } && !(ListAround(found, partial) is { } list && HasUnbuiltRowsAbove(list)))
        {
            return found;
        }

        foreach (var candidate in partial)
        {
            if (Sweep(driver, path, candidate) is { } row)
            {
                return row;
            }
        }

        return found;
    }

    /// <summary>Scrolls every list around the object until the object is inside its viewport; returns the object then shown there.</summary>
    public static SceneObject BringIntoView(Driver driver, ObjectPath path, SceneObject obj)
    {
        for (var list = ScrollList.Around(obj); list != null; list = ScrollList.Around(list.Object))
        {
            var rect = obj.WorldRect;
            var view = list.Object.WorldRect;
            if (rect.Y >= view.Y - 0.5f && rect.Bottom <= view.Bottom + 0.5f)
            {
                continue;
            }

            var top = ContentSpan(list, obj).Top;
            list.BringIntoView(obj);
            driver.Host.Step();

            // A list that rebinds its rows may now show another record in this object: find the row at that place again.
            if (obj.IsDestroyed || Math.Abs(ContentSpan(list, obj).Top - top) > 0.5f)
            {
                obj = At(driver.Runtime, path, list, top) ?? throw new DriverException($"'{path}' is gone after scrolling it into view");
            }
        }

        return obj;
    }

    /// <summary>The centre of the part of the object that its lists' viewports leave visible.</summary>
    public static Vector2 VisibleCentre(SceneObject obj)
    {
        var rect = obj.WorldRect;
        for (var list = ScrollList.Around(obj); list != null; list = ScrollList.Around(list.Object))
        {
            var clipped = rect.Intersect(list.Object.WorldRect);
            if (clipped.W <= 0 || clipped.H <= 0)
            {
                return obj.WorldRect.Center;
            }

            rect = clipped;
        }

        return rect.Center;
    }

    // Pages down the list from its top; the first match, or the n-th row that matches, by place.
    private static SceneObject? Sweep(Driver driver, ObjectPath path, ScrollList list)
    {
        var runtime = driver.Runtime;
        var wanted = path.Segments[0].Index;
        var before = 0;
        if (wanted > 0)
        {
            foreach (var m in path.Matches(runtime, headIndex: false))
            {
                if (m.ActiveInHierarchy && !IsInside(m, list) && Precedes(m, list.Object))
                {
                    before++;
                }
            }

            if (before >= wanted)
            {
                return null;
            }
        }

        var saved = list.Offset;
        var page = Math.Max(1f, list.Object.Rect.H * 0.75f);
        var tops = new SortedSet<float>();
        for (var offset = 0f; ; offset += page)
        {
            list.ScrollTo(offset);
            driver.Host.Step();
            var seenTo = list.Offset + list.Object.Rect.H;
            SceneObject? first = null;
            var firstTop = float.MaxValue;
            foreach (var m in path.Matches(runtime, headIndex: false))
            {
                if (!m.ActiveInHierarchy || !IsInside(m, list))
                {
                    continue;
                }

                var top = Round(ContentSpan(list, m).Top);
                tops.Add(top);
                if (top < firstTop)
                {
                    (first, firstTop) = (m, top);
                }
            }

            if (wanted == 0 && first != null)
            {
                return first;
            }

            // Every row above the viewport's bottom has been built at some point: those places are final.
            if (wanted > 0)
            {
                var rank = before;
                foreach (var top in tops)
                {
                    if (top >= seenTo)
                    {
                        break;
                    }

                    if (++rank == wanted)
                    {
                        return At(runtime, path, list, top) ?? Reach(driver, path, list, top);
                    }
                }
            }

            if (list.Offset >= list.MaxOffset - 0.5f)
            {
                break;
            }
        }

        list.ScrollTo(saved);
        driver.Host.Step();
        return null;
    }

    private static SceneObject? Reach(Driver driver, ObjectPath path, ScrollList list, float top)
    {
        list.ScrollIntoView(top, 1);
        driver.Host.Step();
        return At(driver.Runtime, path, list, top);
    }

    // The shown match whose place in the list is that top.
    private static SceneObject? At(Runtime runtime, ObjectPath path, ScrollList list, float top)
    {
        foreach (var m in path.Matches(runtime, headIndex: false))
        {
            if (m.ActiveInHierarchy && IsInside(m, list) && Math.Abs(Round(ContentSpan(list, m).Top) - top) < 0.5f)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>Shown lists whose content holds places where no row object stands (rows not built yet).</summary>
    private static List<ScrollList> PartialLists(Runtime runtime)
    {
        var lists = new List<ScrollList>();
        foreach (var root in runtime.Roots)
        {
            CollectLists(root, lists);
        }

        lists.RemoveAll(l => !HasUnbuiltRows(l, aboveOnly: false));
        return lists;
    }

    private static void CollectLists(SceneObject obj, List<ScrollList> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        if (obj.Get<ScrollList>() is { } list)
        {
            into.Add(list);
        }

        foreach (var child in obj.Children)
        {
            CollectLists(child, into);
        }
    }

    private static bool HasUnbuiltRowsAbove(ScrollList list) => HasUnbuiltRows(list, aboveOnly: true);

    private static bool HasUnbuiltRows(ScrollList list, bool aboveOnly)
    {
        list.Layout();
        var content = list.EnsureContent();
        float minTop = float.MaxValue, maxBottom = 0;
        foreach (var row in content.Children)
        {
            if (row.IsDestroyed || !row.ActiveSelf)
            {
                continue;
            }

            minTop = Math.Min(minTop, row.Rect.Y);
            maxBottom = Math.Max(maxBottom, row.Rect.Y + row.Rect.H * row.Scale);
        }

        if (minTop == float.MaxValue)
        {
            return !aboveOnly && (list.ContentHeight > 0.5f || list.RowCount > 0);
        }

        return minTop > list.Padding + 0.5f || (!aboveOnly && maxBottom + list.Padding < list.ContentHeight - 0.5f);
    }

    private static (float Top, float Height) ContentSpan(ScrollList list, SceneObject obj)
    {
        var content = list.EnsureContent();
        var scale = Math.Max(content.WorldScale, 1e-6f);
        var rect = obj.WorldRect;
        return ((rect.Y - content.WorldRect.Y) / scale, rect.H / scale);
    }

    private static ScrollList? ListAround(SceneObject obj, List<ScrollList> lists)
    {
        foreach (var list in lists)
        {
            if (IsInside(obj, list))
            {
                return list;
            }
        }

        return null;
    }

    private static bool IsInside(SceneObject obj, ScrollList list) => list.Content is { } content && IsUnder(obj, content);

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // True when a comes before b in depth-first order.
    private static bool Precedes(SceneObject a, SceneObject b)
    {
        var pa = Chain(a);
        var pb = Chain(b);
        var i = 0;
        while (i < pa.Count && i < pb.Count && pa[i] == pb[i])
        {
            i++;
        }

        if (i == pa.Count || i == pb.Count)
        {
            return pa.Count < pb.Count;
        }

        var parent = i == 0 ? null : pa[i - 1];
        var siblings = parent?.Children ?? a.Runtime!.Roots;
        for (var k = 0; k < siblings.Count; k++)
        {
            if (siblings[k] == pa[i])
            {
                return true;
            }

            if (siblings[k] == pb[i])
            {
                return false;
            }
        }

        return false;
    }

    private static List<SceneObject> Chain(SceneObject obj)
    {
        var chain = new List<SceneObject>();
        for (var o = obj; o != null; o = o.Parent)
        {
            chain.Add(o);
        }

        chain.Reverse();
        return chain;
    }

    private static float Round(float v) => MathF.Round(v * 2) / 2;
}
