namespace Quorvel.Client.Lists;

/// <summary>Which model field goes into which label of a row, by the label's child path.</summary>
public sealed class RowLayout
{
    private RowLayout(string name, (int Field, string Path)[] labels)
    {
        Name = name;
        Labels = labels;
        SplitPaths = labels.Select(l => l.Path.Split('/')).ToArray();
        foreach (var (field, _) in labels)
        {
            _fields |= 1 << field;
        }
    }

    private readonly int _fields;

    /// <summary>Whether the layout has a label for the model field.</summary>
    public bool Shows(int field) => (uint)field <= ExampleItemModel.Fields && (_fields & (1 << field)) != 0;

    /// <summary>The child paths split once, for the row lookups.</summary>
    public IReadOnlyList<string[]> SplitPaths { get; }

    public string Name { get; }

    /// <summary>The labels in layout order: model field number and child path under the row.</summary>
    public IReadOnlyList<(int Field, string Path)> Labels { get; }

    public const string Picture = "TitlePanel/Status";

    public static readonly string[] PicturePath = Picture.Split('/');

    public static readonly RowLayout Request = new("request", new[]
    {
        (1, "TitlePanel/TitleText"), (2, "TitlePanel/CiztanID"), (3, "TitlePanel/Name"), (4, "TitlePanel/DomainID"),
        (5, "TitlePanel/Position"), (6, "TitlePanel/Department"), (7, "TitlePanel/DateofResign"), (8, "TitlePanel/Reason"),
        (9, "TitlePanel/Mail"), (10, "TitlePanel/Button/StaffCode2"), (11, "TitlePanel/UserApp"), (12, "TitlePanel/Select/Label"),
        (13, "TitlePanel/btnCancel/Cancel"), (15, "TitlePanel/txtStatus"),
    });

    public static readonly RowLayout User = new("user", new[]
    {
        (1, "TitlePanel/TitleText"), (2, "TitlePanel/StaffCode"), (3, "TitlePanel/Name"), (4, "TitlePanel/Position"),
        (5, "TitlePanel/Department"), (6, "TitlePanel/Phone"), (8, "TitlePanel/CCA"), (10, "TitlePanel/Button/StaffCode2"),
        (11, "TitlePanel/Select/Label"),
    });

    public static readonly RowLayout Directory = new("directory", new[]
    {
        (1, "TitlePanel/TitleText"), (2, "TitlePanel/StaffCode"), (3, "TitlePanel/Name"), (4, "TitlePanel/Position"),
        (5, "TitlePanel/Mail"), (6, "TitlePanel/Phone"), (7, "TitlePanel/TypeCode"), (8, "TitlePanel/CCA"),
        (9, "TitlePanel/Image"), (10, "TitlePanel/Button/StaffCode2"),
    });

    public static readonly RowLayout Mapping = new("mapping", new[]
    {
        (7, "TitlePanel/Name"), (8, "TitlePanel/CCA"), (9, "TitlePanel/Select/Label"),
    });

    public static readonly RowLayout UserDomain = new("user domain", new[]
    {
        (6, "TitlePanel/UserDomain"), (7, "TitlePanel/Name"), (8, "TitlePanel/Position"), (9, "TitlePanel/Department"),
        (10, "TitlePanel/Button/UserDomain2"),
    });

    /// <summary>The first <paramref name="count"/> labels of the layout (members that fill only the leading rows).</summary>
    public RowLayout First(int count) => new(Name + " (first " + count + ")", Labels.Take(count).ToArray());
}
