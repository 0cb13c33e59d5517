using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>
/// One record's values: title, title2 … title15, the status picture number of the report lists, and the state of
/// the record's tick box. A value is read from the answer when asked for, so a record costs no strings until its
/// row is shown or its value is read; a value written by code replaces the answer's.
/// </summary>
public sealed class ExampleItemModel
{
    public const int Fields = 15;

    private readonly RecordValues? _source;
    private readonly int _record;
    private readonly int _rowNumber;
    private string?[]? _written;
    private int _writtenFields;

    public int icon1Index;

    /// <summary>The tick box of this record's row. It lives here, so a row scrolled out and back keeps it.</summary>
    public bool isOn;

    public ExampleItemModel()
    {
    }

    internal ExampleItemModel(RecordValues source, int record, int rowNumber)
    {
        _source = source;
        _record = record;
        _rowNumber = rowNumber;
    }

    public string? title { get => this[1]; set => this[1] = value; }

    /// <summary>Field 1 is <c>title</c>, 2 is <c>title2</c> and so on; a field no step sets is null.</summary>
    public string? this[int field]
    {
        get => (_writtenFields & Bit(field)) != 0 ? _written![field] : _source?.Read(field, _record, _rowNumber);

        set
        {
            _writtenFields |= Bit(field);
            (_written ??= new string?[Fields + 1])[field] = value;
        }
    }

    private static int Bit(int field) => (uint)field <= Fields
        ? 1 << field
        : throw new ArgumentOutOfRangeException(nameof(field), field, "fields are numbered 1 to 15");
}

/// <summary>The records of one answer and which of the member's values fills which model field.</summary>
internal sealed class RecordValues
{
    private readonly Value?[] _byField = new Value?[ExampleItemModel.Fields + 1];

    public RecordValues(RecordList records, RowLayout layout, Value[] values)
    {
        Records = records;
        Values = values;
        for (var i = 0; i < values.Length && i < layout.Labels.Count; i++)
        {
            _byField[layout.Labels[i].Field] = values[i];
        }
    }

    public RecordList Records { get; }

    public Value[] Values { get; }

    public string? Read(int field, int record, int rowNumber) =>
        _byField[field] is { } value ? value(Records.Span(record), rowNumber) : null;
}

/// <summary>
/// One record's row as the list's callers see it: a view over the record's model. Its texts read and write the
/// model, and the row's label too while the record is shown; <see cref="Row"/> is the row object then, else null.
/// </summary>
public sealed class ExampleItemView
{
    private readonly RowLayout _layout;

    internal ExampleItemView(ExampleItemModel model, RowLayout layout)
    {
        this.model = model;
        _layout = layout;
    }

    public ExampleItemModel model { get; }

    /// <summary>The text of field 1 (<c>title</c>).</summary>
    public ItemText? titleText => this[1];

    /// <summary>The status picture of the row, while the record is shown.</summary>
    public Picture? icon1Image => Shown?.Picture;

    /// <summary>The row object that shows this record now; null while it is scrolled out of view.</summary>
    public SceneObject? Row => Shown?.Object;

    /// <summary>The text of a field the row layout shows; null for a field it has no label for.</summary>
    public ItemText? this[int field] => _layout.Shows(field) ? new ItemText(this, field) : null;

    internal RowSlot? Shown { get; set; }
}

/// <summary>One field of one record, as its label would show it.</summary>
public sealed class ItemText
{
    private readonly ExampleItemView _view;
    private readonly int _field;

    internal ItemText(ExampleItemView view, int field)
    {
        _view = view;
        _field = field;
    }

    /// <summary>The label that shows the field now, or null while the record is not shown.</summary>
    public Label? Label => _view.Shown?.Labels[_field];

    public string Text
    {
        get => _view.model[_field] ?? "";
        set
        {
            _view.model[_field] = value;
            if (Label is { } label)
            {
                label.Text = value;
            }
        }
    }

    public override string ToString() => Text;
}
