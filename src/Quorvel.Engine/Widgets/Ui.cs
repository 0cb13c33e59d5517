/*
 * Builds the objects of a screen, one call for each named object and its widget. The builders all
 * go through Node, which creates the child under the given parent, and then attach the widget with
 * AddComponent. Most return the widget for further setup, while Node and Panel return the scene
 * object. Button also calls Label for its caption, so a captioned button is two objects, the text
 * being a child of the button.
 */
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Widgets;

/// <summary>Short builders for screen definitions: each makes a named object with its widget.</summary>
public static class Ui
{
    public static SceneObject Node(SceneObject parent, string name, RectF rect) => parent.CreateChild(name, rect);

    public static Label Label(SceneObject parent, string name, RectF rect, string text = "", float size = 0, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var label = Node(parent, name, rect).AddComponent(new Label { Text = text, Size = size, Color = color, Align = align });
        return label;
    }

    public static TextField Field(SceneObject parent, string name, RectF rect, string placeholder = "", ContentType content = ContentType.Standard, LineType lines = LineType.SingleLine)
        => Node(parent, name, rect).AddComponent(new TextField { Placeholder = placeholder, ContentType = content, LineType = lines });

    /// <summary>A button with its caption in a child label named "Text".</summary>
    public static Button Button(SceneObject parent, string name, RectF rect, string caption, Action? onPress = null, ButtonStyle style = ButtonStyle.Primary, float size = 0)
    {
        var obj = Node(parent, name, rect);
        var button = obj.AddComponent(new Button { Style = style });
        if (onPress != null)
        {
            button.OnPress(onPress);
        }

        // An empty caption creates no child, so code that looks up "Text" finds nothing on such a
        // button.
        if (caption.Length > 0)
        {
            // A parent without a Runtime has no theme to give, so the default one supplies the
            // caption colour. The colour is picked once, while building, from the theme in force
            // at that moment.
            var theme = parent.Runtime?.Theme ?? Theme.Default;
            var color = style switch
            {
                ButtonStyle.Primary or ButtonStyle.Danger => theme.OnPrimary,
                ButtonStyle.Secondary => theme.OnSecondary,
                _ => theme.Primary,
            };
            // The caption is inset by 4 on both sides: a button 200 wide gets a label 192 wide
            // starting at 4. Longer text ends in an ellipsis.
            Label(obj, "Text", new RectF(4, 0, rect.W - 8, rect.H), caption, size, color, TextAlign.Center).Overflow = TextOverflow.Ellipsis;
        }

        return button;
    }

    /// <summary>A panel; modal ones start hidden, dim the screen and take every press behind them.</summary>
    public static SceneObject Panel(SceneObject parent, string name, RectF rect, bool modal = false, Color? fill = null)
    {
        var obj = Node(parent, name, rect);
        // The pattern fails for a null fill as well as for zero alpha, so BlocksPointer is set
        // only when the panel has a visible fill. Modal is passed on separately and does not
        // affect it.
        obj.AddComponent(new Panel { Modal = modal, Fill = fill, BlocksPointer = fill is { A: > 0 } });
        if (modal)
        {
            // The caller must activate the returned object to show a modal panel.
            obj.SetActive(false);
        }

        return obj;
    }

    public static Toggle Toggle(SceneObject parent, string name, RectF rect, bool isOn = false)
    {
        var toggle = Node(parent, name, rect).AddComponent(new Toggle());
        // The starting state goes in without a notification; handlers the caller adds afterwards
        // hear of later changes only.
        toggle.SetWithoutNotify(isOn);
        return toggle;
    }

    public static Dropdown Dropdown(SceneObject parent, string name, RectF rect, IEnumerable<string> options)
    {
        var dropdown = Node(parent, name, rect).AddComponent(new Dropdown());
        dropdown.SetOptions(options);
        return dropdown;
    }

    public static Picture Picture(SceneObject parent, string name, RectF rect, Color tint, PictureShape shape = PictureShape.Rect, string sprite = "")
        => Node(parent, name, rect).AddComponent(new Picture { Tint = tint, Shape = shape, Sprite = sprite });

    /// <summary>A scroll list whose rows go into its child "Content".</summary>
    public static ScrollList ScrollList(SceneObject parent, string name, RectF rect)
    {
        var obj = Node(parent, name, rect);
        var list = obj.AddComponent(new ScrollList());
        // Run before returning, so the caller can add rows to "Content" straight away.
        list.EnsureContent();
        return list;
    }
}
