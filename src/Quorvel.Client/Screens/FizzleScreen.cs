/*
 * Assembles the screen of the further runs and wires it together; the play itself runs in the
 * components added here. Build makes the physics world first, hangs the run controller on the
 * player, then creates the widgets and stores them in the controller's fields. Button presses go
 * straight to methods of the controller, the rank card, the shop loader or the share component, so
 * those exist before their buttons do.
 */
using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The further runs: opens frozen on the last score, with the game-over buttons and cards.</summary>
public sealed class FizzleScreen : ScreenDefinition
{
    public override string Name => ScreenNames.Fizzle;

    public override IEnumerable<float> Prepare(Runtime runtime) => GameSounds.Prepare();

    public override void Build(Runtime runtime)
    {
        var world = GameWorldKit.Build(runtime);
        GameWorldKit.AddSweeper(runtime);
        // The field called Player receives the faint resting balloon, not the player object this
        // component sits on; Enemies, Background and that balloon are children of the switched-off
        // Templates object.
        var fizzle = world.Player.AddComponent(new Fizzle
        {
            Enemies = world.Enemies,
            Background = world.Background,
            Player = world.Rest,
            music1 = GameSounds.Music(0),
            music2 = GameSounds.Music(1),
            music3 = GameSounds.Music(2),
            music4 = GameSounds.Music(3),
            music5 = GameSounds.Music(4),
            die = GameSounds.Die,
        });
        world.Balloon.AddComponent(new BallonFizzleOver());

        // The balloon resting under a game over is the one the player chose.
        var rest = world.Rest.Require<Sprite>();
        // Name is set first because the next line builds the picture from it; the template's size
        // and half-clear tint stay as they were.
        rest.Name = GameArt.SkinSprite(ShopeScreen.ChosenSkin(runtime));
        rest.Art = GameArt.Balloon(rest.Name);

        var canvas = GameHud.Canvas(runtime);
        (fizzle.txtSco, fizzle.txtScore) = GameHud.Score(canvas);
        // Switching off the group hides plate, caption and number together, which leaves the place
        // to the logo, laid over nearly the same rectangle.
        fizzle.txtSco.SetActive(false);
        fizzle.ImgLogo = Ui.Picture(canvas, "ImgLogo", new RectF(150, ScreenKit.Top + 14, 180, 60), Color.White);
        fizzle.ImgLogo.Art = (r, b, t) => r.DrawText("Bumbly Balloon", new System.Numerics.Vector2(b.X + 6, b.Y + 14), 26, new Color(255, 255, 255, t.A));

        // Each piece of the game-over board has its own glass, since the run hides them one by one.
        fizzle.txtGameOver = GameHud.GlassLabel(canvas, "txtGameOver", new RectF(70, 150, 340, 70), "GAME OVER", 44, Color.White);
        fizzle.txtScorepresent = GameHud.GlassLabel(canvas, "txtScorepresent", new RectF(140, 232, 200, 110), "0", 64, new Color(255, 214, 90));
        Ui.Label(fizzle.txtScorepresent.Object, "ScoreCaption", new RectF(0, 6, 200, 22), "SCORE", 16, new Color(220, 230, 255), TextAlign.Center);
        fizzle.ImgHighScore = Ui.Picture(canvas, "ImgHighScore", new RectF(140, 354, 200, 76), GameHud.Glass, PictureShape.RoundedRect);
        Ui.Picture(fizzle.ImgHighScore.Object, "Trophy", new RectF(14, 14, 48, 48), Color.White).Art = GameArt.Trophy;
        Ui.Label(fizzle.ImgHighScore.Object, "BestCaption", new RectF(70, 8, 120, 22), "BEST", 14, new Color(220, 230, 255));
        fizzle.txtHighScore = Ui.Label(fizzle.ImgHighScore.Object, "txtHighScore", new RectF(70, 28, 120, 40), "0", 32, Color.White);

        fizzle.btnStar = GameHud.Play(canvas, "btnStar", "PLAY", fizzle.btnStarGame);
        // The best-score plate ends at 354 + 76 = 430, so the button at 452 leaves a gap of 22.
        fizzle.btnReStarGame = GameHud.Play(canvas, "btnReStarGame", "AGAIN", fizzle.ReStar, GameHud.AgainY);
        fizzle.btnReStarGame.Object.SetActive(false);

        var shop = canvas.AddComponent(new LoadingController());
        var share = canvas.AddComponent(new FBShare());
        var rank = GameHud.RankCard(canvas, canvas);
        // RowX steps by 86, a 64 wide button plus a 22 gap, so five take 5 * 64 + 4 * 22 = 408;
        // another button means changing the 5 in these calls.
        fizzle.btnQuestion = GameHud.Round(canvas, "btnQuestion", GameHud.RowX(0, 5), GameHud.RowY, GameArt.Question, fizzle.OpenInform);
        fizzle.btnRank = GameHud.Round(canvas, "btnRank", GameHud.RowX(1, 5), GameHud.RowY, GameArt.Trophy, rank.OpenRank, coloured: true);
        fizzle.btnShop = GameHud.Round(canvas, "btnShop", GameHud.RowX(2, 5), GameHud.RowY, GameArt.Cart, shop.LoadScenes);
        fizzle.btnVote = GameHud.Round(canvas, "btnVote", GameHud.RowX(3, 5), GameHud.RowY, GameArt.Thumb, fizzle.ChPlayVote);
        fizzle.btnShare = GameHud.Round(canvas, "ShareBtnPress", GameHud.RowX(4, 5), GameHud.RowY, GameArt.Share, share.ShareBtnPress);
        fizzle.PanelInform = GameHud.HelpPanel(canvas, fizzle.ClosePanel);
        // The score label goes to the run controller, while the card and its status line go to the
        // share component, so one returned tuple feeds two owners.
        Label shareScore;
        (share.CanvasShareObj, shareScore, share.txtShareStatus) = GameHud.ShareCard(canvas, "MY SCORE", share.CloseShareCard, ShopeScreen.ChosenSkin(runtime));
        fizzle.txtScoreShare = shareScore;
        (shop.Loadscene, shop.ContentLoading) = GameHud.LoadingPanel(canvas);
    }
}
