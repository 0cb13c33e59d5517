using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// The row templates of the lists. Each is a hidden card whose labels sit at the child paths the list
/// layouts name; the key labels under the row's button and tick box carry the record's key.
/// </summary>
public static class RowTemplates
{
    public const float Width = 456;
    public const float Left = 12;

    /// <summary>A request: name, key, position and department, identity, dates, reason, mail, who entered it.</summary>
    public static SceneObject Request(SceneObject parent, Theme t)
    {
        var (row, panel) = Card(parent, "RequestRow", 178, t);
        Ui.Picture(panel, "Status", new RectF(12, 13, 16, 16), t.Disabled, PictureShape.Circle);
        Text(panel, "txtStatus", new RectF(0, 0, 0, 0), t.TextSmall, Color.Transparent);
        Text(panel, "Name", new RectF(36, 6, 300, 28), t.TextNormal, t.Text);
        Text(panel, "TitleText", new RectF(340, 8, 104, 24), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        Text(panel, "Position", new RectF(12, 36, 212, 22), t.TextSmall, t.Text);
        Text(panel, "Department", new RectF(232, 36, 212, 22), t.TextSmall, t.TextMuted);
        Text(panel, "CiztanID", new RectF(12, 58, 212, 20), t.TextSmall - 2, t.TextMuted);
        Text(panel, "DomainID", new RectF(232, 58, 212, 20), t.TextSmall - 2, t.TextMuted);
        Text(panel, "DateofResign", new RectF(12, 80, 212, 20), t.TextSmall - 1, t.Text);
        Text(panel, "Mail", new RectF(232, 80, 212, 20), t.TextSmall - 2, t.TextMuted);
        var reason = Text(panel, "Reason", new RectF(12, 102, 432, 38), t.TextSmall - 1, t.Text);
        reason.Overflow = TextOverflow.Wrap;
        reason.MiddleAligned = false;
        Text(panel, "UserApp", new RectF(12, 146, 236, 22), t.TextSmall - 2, t.TextMuted);
        KeyButton(panel, "Button", "StaffCode2", new RectF(252, 140, 140, 32), t);
        KeyToggle(panel, "Select", new RectF(404, 140, 40, 32), t);
        var cancel = KeyButton(panel, "btnCancel", "Cancel", new RectF(300, 6, 80, 28), t);
        cancel.SetActive(false);
        return row;
    }

    /// <summary>A member of staff the user may file for: key, staff code, name, position, department, phone, code.</summary>
    public static SceneObject User(SceneObject parent, Theme t)
    {
        var (row, panel) = Card(parent, "UserRow", 124, t);
        Text(panel, "Name", new RectF(12, 6, 320, 28), t.TextNormal, t.Text);
        Text(panel, "TitleText", new RectF(340, 8, 104, 24), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        Text(panel, "StaffCode", new RectF(12, 34, 120, 22), t.TextSmall - 1, t.TextMuted);
        Text(panel, "Position", new RectF(136, 34, 308, 22), t.TextSmall, t.Text);
        Text(panel, "Department", new RectF(12, 58, 260, 22), t.TextSmall - 1, t.TextMuted);
        Text(panel, "CCA", new RectF(280, 58, 164, 22), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        Text(panel, "Phone", new RectF(12, 86, 200, 22), t.TextSmall - 1, t.TextMuted);
        KeyButton(panel, "Button", "StaffCode2", new RectF(252, 84, 140, 32), t);
        KeyToggle(panel, "Select", new RectF(404, 84, 40, 32), t);
        return row;
    }

    /// <summary>A directory entry: row number, staff code, name, position, mail, phone, type, code and picture text.</summary>
    public static SceneObject Directory(SceneObject parent, Theme t)
    {
        var (row, panel) = Card(parent, "DirectoryRow", 124, t);
        Text(panel, "TitleText", new RectF(12, 8, 40, 24), t.TextSmall - 1, t.TextMuted);
        Text(panel, "Name", new RectF(52, 6, 280, 28), t.TextNormal, t.Text);
        Text(panel, "StaffCode", new RectF(340, 8, 104, 24), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        Text(panel, "Position", new RectF(12, 34, 212, 22), t.TextSmall, t.Text);
        Text(panel, "Mail", new RectF(232, 34, 212, 22), t.TextSmall - 2, t.TextMuted);
        Text(panel, "Phone", new RectF(12, 58, 140, 22), t.TextSmall - 1, t.TextMuted);
        Text(panel, "TypeCode", new RectF(156, 58, 90, 22), t.TextSmall - 1, t.TextMuted);
        Text(panel, "CCA", new RectF(250, 58, 194, 22), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        Text(panel, "Image", new RectF(12, 86, 236, 22), t.TextSmall - 2, t.TextMuted);
        KeyButton(panel, "Button", "StaffCode2", new RectF(304, 84, 140, 32), t);
        return row;
    }

    /// <summary>A code mapped to a user: name, code, and the tick box carrying the code.</summary>
    public static SceneObject Mapping(SceneObject parent, Theme t)
    {
        var (row, panel) = Card(parent, "MappingRow", 56, t);
        Text(panel, "Name", new RectF(12, 14, 260, 28), t.TextNormal - 1, t.Text);
        Text(panel, "CCA", new RectF(276, 14, 120, 28), t.TextSmall, t.TextMuted, TextAlign.Right);
        KeyToggle(panel, "Select", new RectF(404, 12, 40, 32), t);
        return row;
    }

    /// <summary>A domain user: account, name, position, department, and the button carrying the account.</summary>
    public static SceneObject UserDomain(SceneObject parent, Theme t)
    {
        var (row, panel) = Card(parent, "UserDomainRow", 88, t);
        Text(panel, "Name", new RectF(12, 6, 300, 28), t.TextNormal, t.Text);
        Text(panel, "UserDomain", new RectF(12, 34, 220, 22), t.TextSmall - 1, t.TextMuted);
        Text(panel, "Position", new RectF(12, 58, 220, 22), t.TextSmall - 1, t.Text);
        Text(panel, "Department", new RectF(236, 58, 208, 22), t.TextSmall - 1, t.TextMuted, TextAlign.Right);
        KeyButton(panel, "Button", "UserDomain2", new RectF(304, 10, 140, 32), t);
        return row;
    }

    private static (SceneObject Row, SceneObject Panel) Card(SceneObject parent, string name, float height, Theme t)
    {
        var row = Ui.Node(parent, name, new RectF(Left, 0, Width, height));
        var panel = Ui.Panel(row, "TitlePanel", new RectF(0, 0, Width, height), fill: t.Surface);
        panel.Get<Panel>()!.BorderColor = t.Border;
        row.SetActive(false);
        return (row, panel);
    }

    private static Label Text(SceneObject panel, string name, RectF rect, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var label = Ui.Label(panel, name, rect, "", size, color, align);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>A row button whose caption is the record's key; its picking comes with the row pickers.</summary>
    private static SceneObject KeyButton(SceneObject panel, string name, string keyLabel, RectF rect, Theme t)
    {
        var button = Ui.Button(panel, name, rect, "", null, ButtonStyle.Secondary);
        button.Enabled = false;
        Text(button.Object, keyLabel, new RectF(6, 0, rect.W - 12, rect.H), t.TextSmall - 1, t.OnSecondary, TextAlign.Center);
        return button.Object;
    }

    /// <summary>A tick box whose hidden label carries the record's key.</summary>
    private static void KeyToggle(SceneObject panel, string name, RectF rect, Theme t)
    {
        var toggle = Ui.Toggle(panel, name, rect);
        toggle.Enabled = false;
        Text(toggle.Object, "Label", new RectF(0, 0, 0, 0), t.TextSmall, Color.Transparent);
    }
}
