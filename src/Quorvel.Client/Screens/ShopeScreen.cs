/*
 * Builds the balloon shop, where levels are picked and unlocked and the game is started. MenuShop,
 * placed on the canvas, handles the level, bonus, rating, home and sharing buttons, and
 * LoadingBumbly2 handles play. Build creates both before any button, then calls Card once per
 * level; Card stores each level's widgets in MenuShop under the level number, so that component
 * can update them later.
 */
using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>The level shop: ten balloon cards, the fan-page bonus, rating, sharing, home and play.</summary>
public sealed class ShopeScreen : ScreenDefinition
{
    /// <summary>The colour a locked level's card keeps; an unlocked one turns white.</summary>
    public static readonly Color LockedCard = new(196, 202, 218, 255);

    public override string Name => ScreenNames.Shope;

    public override void Build(Runtime runtime)
    {
        var canvas = GameHud.Canvas(runtime);
        // Drawn first so that everything added afterwards lies over it.
        Ui.Picture(canvas, "Sky", new RectF(0, 0, ScreenKit.Width, ScreenKit.Height), Color.White).Art = GameArt.Sky;
        var shop = canvas.AddComponent(new MenuShop());
        var play = canvas.AddComponent(new LoadingBumbly2());

        Ui.Label(canvas, "Title", new RectF(0, ScreenKit.Top + 6, ScreenKit.Width, 40), "Balloon shop", 32, Color.White, TextAlign.Center);
        Ui.Label(canvas, "Hint", new RectF(0, ScreenKit.Top + 44, ScreenKit.Width, 24), "Best scores and runs played unlock new balloons", 15, new Color(235, 242, 255), TextAlign.Center);

        // Levels count from 1, and the number is also the index into MenuShop's collections, so
        // those must accept index 10.
        for (var n = 1; n <= 10; n++)
        {
            Card(canvas, shop, n);
        }

        // Round supplies a button with an icon; the next lines widen it to 212 and move the icon
        // left, so the captions can start at 50, just past the icon's end at 48.
        var like = GameHud.Round(canvas, "btnLikeFanpage", 24, 660, GameArt.Thumb, shop.btnLikeFanpage);
        like.Object.Rect = new RectF(24, 660, 212, 56);
        like.Object.Ensure("Icon").Rect = new RectF(8, 8, 40, 40);
        Ui.Label(like.Object, "Text", new RectF(50, 4, 160, 26), "Like our page", 17, GameHud.Ink);
        shop.txtBonus = Ui.Label(like.Object, "txtBonus", new RectF(50, 28, 160, 24), "+" + MenuShop.FirstBonus + " SCORE", 15, new Color(220, 90, 20));

        var rate = GameHud.Round(canvas, "ChPlayVote", 244, 660, GameArt.Star5, shop.ChPlayVote, coloured: true);
        rate.Object.Rect = new RectF(244, 660, 212, 56);
        rate.Object.Ensure("Icon").Rect = new RectF(8, 8, 40, 40);
        Ui.Label(rate.Object, "Text", new RectF(50, 0, 160, 56), "Rate the game", 17, GameHud.Ink);

        GameHud.Round(canvas, "btnHome", 40, 740, GameArt.House, shop.btnHome);
        GameHud.Round(canvas, "ShareBtnPress", 376, 740, GameArt.Share, shop.ShareBtnPress);
        // Resized to sit centred between home and share: 130 on each side of 220 makes 480.
        GameHud.Play(canvas, "LoadScenes", "PLAY", play.LoadScenes, 730).Object.Rect = new RectF(130, 732, 220, 76);

        (shop.CanvasShareObj, shop.txtScoreShare, shop.txtShareStatus) = GameHud.ShareCard(canvas, "MY BEST SCORE", shop.CloseShareCard, ChosenSkin(runtime));
        (play.Loadscene, play.ContentLoading) = GameHud.LoadingPanel(canvas);
    }

    /// <summary>The skin chosen in the shop so far (1 when none is).</summary>
    internal static int ChosenSkin(Runtime runtime) => runtime.Services.Get<ISettingsStore>().GetInt(StoreKeys.Select) is var s and >= 1 and <= 10 ? s : 1;

    /// <summary>The card of level <paramref name="n"/>: the level button with its skin, label, mark and lock.</summary>
    private static void Card(SceneObject canvas, MenuShop shop, int n)
    {
        // Fills two columns row by row. Level 4 gives column 1, row 1, so its card is at x 246, y
        // 230; level 10 is in row 4 at y 548 and ends at 644, above the bonus and rating buttons
        // at 660.
        var column = (n - 1) % 2;
        var row = (n - 1) / 2;
        var rect = new RectF(24 + column * 222, 124 + row * 106, 210, 96);
        // The first card's object name breaks the pattern of the others, which matters to anything
        // that finds these buttons by name.
        var button = Ui.Button(canvas, n == 1 ? "btnlevel1" : "btnlv" + n, rect, "", shop.LevelHandler(n), ButtonStyle.Flat);
        button.Fill = n == 1 ? MenuShop.Unlocked : LockedCard;
        var obj = button.Object;
        var skin = Ui.Picture(obj, "Skin", new RectF(10, 8, 58, 80), Color.White);
        skin.Art = GameArt.Balloon(GameArt.SkinSprite(n));
        skin.Sprite = GameArt.SkinSprite(n);
        shop.skins[n] = skin;
        Ui.Label(obj, "Name", new RectF(76, 12, 124, 28), "Level " + n, 19, GameHud.Ink);
        // Level 1 is free and gets no status label, stored button or padlock. Index 1 of
        // txtHienThi, btnlv and locks is not filled here, so code that walks them must allow for
        // it.
        if (n == 1)
        {
            Ui.Label(obj, "Always", new RectF(76, 44, 124, 24), "(Free)", 15, new Color(70, 80, 100));
        }
        else
        {
            shop.txtHienThi[n] = Ui.Label(obj, "txtHienThi" + n, new RectF(76, 44, 124, 24), "", 15, new Color(70, 80, 100));
            shop.btnlv[n] = button;
            // Levels 2 to 6 show their threshold as a best score, levels 7 to 10 as a number of
            // runs; the split at 6 must agree with the rule that unlocks them.
            var rule = n <= 6 ? "best " + ShopLevels.Threshold(n) : ShopLevels.Threshold(n) + " runs";
            Ui.Label(obj, "Rule", new RectF(76, 66, 124, 20), rule, 13, new Color(110, 118, 136));
            var padlock = Ui.Picture(obj, "Lock", new RectF(176, 58, 28, 30), new Color(96, 104, 128));
            padlock.Art = GameArt.Padlock;
            shop.locks[n] = padlock;
        }

        // Made for level 1 too, unlike the padlock, and hidden at first.
        var check = Ui.Picture(obj, "toggle" + n, new RectF(174, 6, 30, 30), Color.White);
        check.Art = GameArt.Check;
        check.Object.SetActive(false);
        shop.toggle[n] = check;
    }
}
