using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>One row's values: title, title2 … title15, and the status picture number of the report lists.</summary>
public sealed class ExampleItemModel
{
    public const int Fields = 15;

    /// <summary>Index 1 is <c>title</c>, 2 is <c>title2</c> and so on; index 0 is unused.</summary>
    public readonly string?[] titles = new string?[Fields + 1];

    public int icon1Index;

    public string? title { get => titles[1]; set => titles[1] = value; }

    public string? this[int field]
    {
        get => titles[field];
        set => titles[field] = value;
    }
}

/// <summary>One row's labels, looked up under the row by their child paths.</summary>
public sealed class ExampleItemView
{
    public readonly Label?[] titleTexts = new Label?[ExampleItemModel.Fields + 1];

    public Picture? icon1Image;

    public Label? titleText => titleTexts[1];

    public Label? this[int field] => titleTexts[field];
}
