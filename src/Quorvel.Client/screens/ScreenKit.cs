using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.screens;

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
