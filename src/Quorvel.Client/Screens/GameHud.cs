using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The widgets the game screens share: score, title, round buttons and their cards.</summary>
public static class GameHud
{
    public static readonly Color Ink = new(36, 40, 62);
    public static readonly Color PlayColour = new(255, 128, 40);
    public static readonly Color RoundFill = new(255, 255, 255, 215);
    public static readonly Color Glass = new(20, 30, 60, 120);

    private const float Width = ScreenKit.Width;
    private const float BodySize = 18;

    /// <summary>Where the start button and the row of round buttons sit: below the balloon's starting place.</summary>
    public const float PlayY = 652;
    public const float RowY = 756;

    /// <summary>Where "AGAIN" sits: under the best score, above the resting balloon of a game over.</summary>
    public const float AgainY = 452;

    /// <summary>The root of a game screen's widgets: see-through, the world shows beneath.</summary>
    public static SceneObject Canvas(Runtime runtime) =>
        runtime.CreateObject("Canvas", new RectF(0, 0, runtime.CanvasSize.X, runtime.CanvasSize.Y));

    /// <summary>The running score: a caption and the number, in a glass pill under the banner.</summary>
    public static (SceneObject Group, Label Score) Score(SceneObject canvas)
    {
        var group = Ui.Node(canvas, "txtSco", new RectF(150, ScreenKit.Top + 12, 180, 78));
        group.AddComponent(new Panel { Fill = Glass, Radius = 22 });
        Ui.Label(group, "Caption", new RectF(0, 6, 180, 20), "SCORE", 14, new Color(220, 230, 255), TextAlign.Center);
        var score = Ui.Label(group, "txtScore", new RectF(0, 24, 180, 50), "0", 40, Color.White, TextAlign.Center);
        return (group, score);
    }

    /// <summary>A label on its own glass plate (one object: hiding the label hides the plate).</summary>
    public static Label GlassLabel(SceneObject parent, string name, RectF rect, string text, float size, Color color)
    {
        var obj = Ui.Node(parent, name, rect);
        obj.AddComponent(new Panel { Fill = Glass, Radius = 26 });
        return obj.AddComponent(new Label { Text = text, Size = size, Color = color, Align = TextAlign.Center });
    }

    /// <summary>The game's title on a glass band.</summary>
    public static Label Title(SceneObject canvas, string name, float y)
    {
        var label = GlassLabel(canvas, name, new RectF(40, y, Width - 80, 96), "Bumbly Balloon", 44, Color.White);
        var obj = label.Object;
        Ui.Label(obj, "Tagline", new RectF(0, 66, Width - 80, 24), "keep the balloon away from everything", 15, new Color(255, 236, 200), TextAlign.Center);
        return label;
    }

    /// <summary>The big round start button.</summary>
    public static Button Play(SceneObject canvas, string name, string caption, Action press, float y = PlayY)
    {
        var button = Ui.Button(canvas, name, new RectF(130, y, 220, 80), caption, press, ButtonStyle.Primary, 34);
        button.Fill = PlayColour;
        return button;
    }

    /// <summary>A round white button with a picture.</summary>
    /// <param name="coloured">The picture has its own colours (a gold trophy): drawn untinted.</param>
    public static Button Round(SceneObject parent, string name, float x, float y, Action<IRenderer, RectF, Color> art, Action press, bool coloured = false)
    {
        var button = Ui.Button(parent, name, new RectF(x, y, 64, 64), "", press, ButtonStyle.Flat);
        button.Fill = RoundFill;
        Ui.Picture(button.Object, "Icon", new RectF(10, 10, 44, 44), coloured ? Color.White : Ink).Art = art;
        return button;
    }

    /// <summary>X of button <paramref name="i"/> of <paramref name="count"/> in a centred row.</summary>
    public static float RowX(int i, int count) => (Width - (count * 64 + (count - 1) * 22)) / 2 + i * 86;

    public static SceneObject HelpPanel(SceneObject canvas, Action close)
    {
        var panel = ScreenKit.ModalCard(canvas, "PanelInform", new RectF(30, 200, 420, 420), "How to play");
        var text = Ui.Label(panel, "Message", new RectF(24, 64, 372, 260),
            "Move the pointer: the balloon follows it.\n\n"
            + "The bubble above the balloon bats crates and planks away; anything that touches the balloon itself bursts it.\n\n"
            + "Points come with every moment you last. Best scores and runs unlock new balloons in the shop.",
            BodySize, Ink);
        text.MiddleAligned = false;
        Ui.Button(panel, "ClosePanel", new RectF(24, 340, 372, 52), "Got it", close, ButtonStyle.Secondary);
        return panel;
    }

    public static RankPanel RankCard(SceneObject canvas, SceneObject host)
    {
        var rank = host.AddComponent(new RankPanel());
        var panel = ScreenKit.ModalCard(canvas, "PanelRank", new RectF(50, 250, 380, 320), "Your records");
        Ui.Picture(panel, "Trophy", new RectF(150, 60, 80, 80), Color.White).Art = GameArt.Trophy;
        Ui.Label(panel, "BestCaption", new RectF(24, 150, 200, 30), "Best score", BodySize, Ink);
        rank.txtRankBest = Ui.Label(panel, "txtRankBest", new RectF(200, 150, 156, 30), "0", BodySize + 4, Ink, TextAlign.Right);
        Ui.Label(panel, "RunsCaption", new RectF(24, 188, 200, 30), "Runs played", BodySize, Ink);
        rank.txtRankRuns = Ui.Label(panel, "txtRankRuns", new RectF(200, 188, 156, 30), "0", BodySize + 4, Ink, TextAlign.Right);
        Ui.Button(panel, "CloseRank", new RectF(24, 244, 332, 52), "Close", rank.CloseRank, ButtonStyle.Secondary);
        rank.PanelRank = panel;
        return rank;
    }

    /// <summary>The loading panel with its bar; returns the panel and the bar.</summary>
    public static (SceneObject Panel, Picture Bar) LoadingPanel(SceneObject canvas, string name = "Loadscene", bool modal = true)
    {
        var panel = modal ? Ui.Panel(canvas, name, new RectF(0, 0, Width, ScreenKit.Height), modal: true, fill: new Color(30, 60, 120, 235))
                          : Ui.Panel(canvas, name, new RectF(0, 0, Width, ScreenKit.Height), fill: new Color(30, 60, 120));
        panel.Get<Panel>()!.Radius = 0;
        Ui.Picture(panel, "Balloon", new RectF(180, 250, 120, 165), Color.White).Art = GameArt.Balloon("heartballon0");
        Ui.Label(panel, "Caption", new RectF(0, 450, Width, 40), "Loading…", 28, Color.White, TextAlign.Center);
        Ui.Picture(panel, "Track", new RectF(70, 510, Width - 140, 22), new Color(255, 255, 255, 70), PictureShape.RoundedRect);
        var bar = Ui.Picture(panel, "ContentLoading", new RectF(70, 510, Width - 140, 22), PlayColour, PictureShape.RoundedRect);
        bar.FillAmount = 0;
        return (panel, bar);
    }

    /// <summary>The share card: the score as the picture shows it, and a line that says what became of it.</summary>
    /// <param name="skin">The balloon the card shows: the player's chosen skin.</param>
    public static (SceneObject Card, Label Score, Label Status) ShareCard(SceneObject canvas, string caption, Action close, int skin)
    {
        var card = ScreenKit.ModalCard(canvas, "CanvasShareObj", new RectF(30, 150, 420, 520), ScreenShare.ChooserTitle);
        Ui.Picture(card, "Balloon", new RectF(160, 64, 100, 138), Color.White);
        ScreenShare.ShowBalloon(card, skin);
        Ui.Label(card, "Caption", new RectF(24, 212, 372, 28), caption, BodySize, Ink, TextAlign.Center);
        var score = Ui.Label(card, "txtScoreShare", new RectF(24, 240, 372, 64), "0", 54, PlayColour, TextAlign.Center);
        Ui.Label(card, "Dare", new RectF(24, 308, 372, 30), ScreenShare.ShareText + "?", BodySize, Ink, TextAlign.Center);
        var status = Ui.Label(card, "txtShareStatus", new RectF(24, 344, 372, 92), "", 14, new Color(90, 96, 110), TextAlign.Center);
        Ui.Button(card, "CloseShareCard", new RectF(24, 448, 372, 52), "Close", close, ButtonStyle.Secondary);
        return (card, score, status);
    }
}
