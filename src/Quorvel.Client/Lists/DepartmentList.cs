namespace Quorvel.Client.Lists;

/// <summary>The department drop-down's list: every distinct text once, at the place of its last occurrence.</summary>
public static class DepartmentList
{
    /// <summary>Keeps the last occurrence of each text, in one pass from the end.</summary>
    public static void RemoveDuplicates(List<string> list)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<string>(list.Count);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (seen.Add(list[i]))
            {
                kept.Add(list[i]);
            }
        }

        kept.Reverse();
        list.Clear();
        list.AddRange(kept);
    }
}
