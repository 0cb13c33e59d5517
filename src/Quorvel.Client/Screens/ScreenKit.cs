using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>Runs an action as its screen's opening step, after every creation hook of the screen.</summary>
public sealed class OpeningStep : Component
{
    private readonly Action _action;

    public OpeningStep(Action action)
    {
        _action = action;
    }

    public override void OnOpen() => _action();
}

/// <summary>The pieces every screen of the app shares: the canvas root, modal cards, icon buttons.</summary>
public static class ScreenKit
{
    public const float Width = 480;
    public const float Height = 854;

    /// <summary>The banner strip covers the top of every screen; content starts below it.</summary>
    public const float Top = BannerAds.Height;

    /// <summary>The root of a screen's widgets, covering the canvas with the background colour.</summary>
    public static SceneObject Canvas(Runtime runtime)
    {
        var root = runtime.CreateObject("Canvas", new RectF(0, 0, runtime.CanvasSize.X, runtime.CanvasSize.Y));
        root.AddComponent(new Panel { Fill = runtime.Theme.Background, Radius = 0 });
        root.AddComponent(new RefusalNotice());
        return root;
    }

    /// <summary>The coloured bar under the banner with the screen's title; returns the bar.</summary>
    public static SceneObject Header(SceneObject canvas, string title, string subtitle = "")
    {
        var theme = canvas.Runtime?.Theme ?? Theme.Default;
        var bar = Ui.Panel(canvas, "TitleBar", new RectF(0, Top, Width, 76), fill: theme.Header);
        bar.Get<Panel>()!.Radius = 0;
        var textX = 64f;
        Ui.Label(bar, "Title", new RectF(textX, subtitle.Length > 0 ? 8 : 0, Width - 2 * textX, subtitle.Length > 0 ? 36 : 76), title, theme.TextLarge - 2, Color.White, TextAlign.Center).Overflow = TextOverflow.Ellipsis;
        if (subtitle.Length > 0)
        {
            Ui.Label(bar, "Subtitle", new RectF(textX, 44, Width - 2 * textX, 24), subtitle, theme.TextSmall, new Color(214, 228, 250), TextAlign.Center).Overflow = TextOverflow.Ellipsis;
        }

        return bar;
    }

    /// <summary>A scroll list filling the rectangle; rows go into its "Content".</summary>
    public static ScrollList ListArea(SceneObject canvas, string name, RectF rect) => Ui.ScrollList(canvas, name, rect);

    /// <summary>
    /// A list with its own "Not Found" line, in a pane of its own, so that two lists of one screen never
    /// write over each other's rows.
    /// </summary>
    public static (SceneObject Pane, ScrollList List, Label Warning) ListPane(SceneObject canvas, string name, RectF rect)
    {
        var theme = canvas.Runtime?.Theme ?? Theme.Default;
        var pane = Ui.Node(canvas, name, rect);
        var warning = Ui.Label(pane, "txtWarning1", new RectF(12, 0, rect.W - 24, 26), "", theme.TextSmall, theme.Warning);
        var list = Ui.ScrollList(pane, "List", new RectF(0, 28, rect.W, rect.H - 28));
        return (pane, list, warning);
    }

    /// <summary>The hidden holder of a screen's row templates, outside every list's content.</summary>
    public static SceneObject Templates(SceneObject canvas)
    {
        var holder = Ui.Node(canvas, "Templates", new RectF(0, 0, Width, 0));
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A card at the foot of a screen that says which part of it is still to come.</summary>
    public static SceneObject ComingCard(SceneObject canvas, string name, RectF rect, string text)
    {
        var theme = canvas.Runtime?.Theme ?? Theme.Default;
        var card = Ui.Panel(canvas, name, rect, fill: theme.SurfaceAlt);
        card.Get<Panel>()!.BorderColor = theme.Border;
        Ui.Label(card, "txtPending", new RectF(16, 0, rect.W - 32, rect.H), text, theme.TextSmall, theme.TextMuted, TextAlign.Center);
        return card;
    }

    /// <summary>The modal warning of an empty search, with its close button.</summary>
    public static (SceneObject Panel, Label Warning) SearchWarning(SceneObject canvas, Action close)
    {
        var theme = canvas.Runtime?.Theme ?? Theme.Default;
        var panel = ModalCard(canvas, "PanelXacNhan", new RectF(30, 300, 420, 230), "Search");
        var warning = Ui.Label(panel, "txtWarning", new RectF(24, 62, 372, 60), "", theme.TextNormal, theme.Warning, TextAlign.Center);
        Ui.Button(panel, "btnClosePanelXacNhan", new RectF(24, 150, 372, 52), "OK", close);
        return (panel, warning);
    }

    /// <summary>A hidden modal that asks before signing out, showing who is signed in.</summary>
    public static (SceneObject Panel, Label User) LogoutCard(SceneObject canvas, string name, string userLabel, string outName, Action signOut, string closeName, Action close, string outCaption = "Sign out")
    {
        var theme = canvas.Runtime?.Theme ?? Theme.Default;
        var panel = ModalCard(canvas, name, new RectF(30, 270, 420, 280), outCaption + "?");
        Ui.Label(panel, "Caption", new RectF(24, 62, 372, 24), "You are signed in as", theme.TextSmall, theme.TextMuted);
        var user = Ui.Label(panel, userLabel, new RectF(24, 88, 372, 32), "", theme.TextNormal + 2, theme.Text);
        Ui.Button(panel, outName, new RectF(24, 140, 372, 52), outCaption, signOut, ButtonStyle.Danger);
        Ui.Button(panel, closeName, new RectF(24, 204, 372, 48), "Cancel", close, ButtonStyle.Secondary);
        return (panel, user);
    }

    /// <summary>A hidden modal card with a title; returns the panel object.</summary>
    public static SceneObject ModalCard(SceneObject parent, string name, RectF rect, string title)
    {
        var panel = Ui.Panel(parent, name, rect, modal: true);
        var theme = parent.Runtime?.Theme ?? Theme.Default;
        Ui.Label(panel, "Title", new RectF(24, 18, rect.W - 80, 36), title, theme.TextLarge - 4, theme.Text);
        return panel;
    }

    /// <summary>A flat square button that shows a picture instead of a caption.</summary>
    public static Button IconButton(SceneObject parent, string name, RectF rect, Action<IRenderer, RectF, Color> art, Action? onPress = null, Color? tint = null)
    {
        var button = Ui.Button(parent, name, rect, "", onPress, ButtonStyle.Flat);
        var theme = parent.Runtime?.Theme ?? Theme.Default;
        Ui.Picture(button.Object, "Icon", new RectF(0, 0, rect.W, rect.H), tint ?? theme.TextMuted).Art = art;
        return button;
    }
}
