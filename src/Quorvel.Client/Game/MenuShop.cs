using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>
/// The level shop (screen "Shope"): ten balloon skins unlocked by the best score and the runs played,
/// the fan-page bonus, the share of the score and the way home. Everything is recomputed from the
/// settings store each time the shop opens.
/// </summary>
public sealed class MenuShop : Component
{
    public const int FirstBonus = 1000;
    public const int SecondBonus = 500;
    public static readonly Color Unlocked = new(255, 255, 255, 255);
    public static readonly Color LockedSkin = new(90, 96, 120, 150);

    public int highscore;
    public int playgames;
    public int level;
    public int level2;
    public int select;
    public int likefb;
    public bool isProcessing;
    public bool isFocus = true;

    public Label txtBonus = null!;

    /// <summary>The progress labels of levels 2 to 10, at indexes 2 to 10.</summary>
    public Label[] txtHienThi = new Label[11];

    /// <summary>The level buttons of levels 2 to 10, at indexes 2 to 10 (level 1's button is bound by name only).</summary>
    public Button[] btnlv = new Button[11];

    /// <summary>The check marks of levels 1 to 10, at indexes 1 to 10.</summary>
    public Picture[] toggle = new Picture[11];

    /// <summary>The skin pictures of levels 1 to 10; a locked one is drawn dim.</summary>
    public Picture[] skins = new Picture[11];

    /// <summary>The padlocks of levels 2 to 10, shown on the locked ones.</summary>
    public Picture[] locks = new Picture[11];

    public SceneObject CanvasShareObj = null!;
    public Label txtShareStatus = null!;

    /// <summary>The best score on the share card.</summary>
    public Label txtScoreShare = null!;

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    public override void OnOpen()
    {
        likefb = Store.GetInt(StoreKeys.LikeFb);
        if (likefb == 1)
        {
            txtBonus.Text = "+" + Fizzle.Text(SecondBonus) + " SCORE";
        }
        else if (likefb != 0)
        {
            txtBonus.Text = "";
        }

        highscore = Store.GetInt(StoreKeys.HighScore);
        playgames = Store.GetInt(StoreKeys.PlayGames);
        level = Store.GetInt(StoreKeys.Level);
        level2 = Store.GetInt(StoreKeys.Level2);
        txtScoreShare.Text = Fizzle.Text(highscore);

        if (ShopLevels.ScoreLevel(highscore) is { } scoreLevel)
        {
            level = scoreLevel;
            Store.SetInt(StoreKeys.Level, level);
        }

        if (ShopLevels.RunsLevel(playgames) is { } runsLevel)
        {
            level2 = runsLevel;
            Store.SetInt(StoreKeys.Level2, level2);
        }

        for (var n = 2; n <= 10; n++)
        {
            var value = n <= 6 ? highscore : playgames;
            txtHienThi[n].Text = ShopLevels.Label(n, value, value >= ShopLevels.Threshold(n));
        }

        select = Store.GetInt(StoreKeys.Select);
        for (var n = 2; n <= 10; n++)
        {
            var unlocked = ShopLevels.IsUnlocked(n, level, level2);
            if (unlocked)
            {
                btnlv[n].Fill = Unlocked;
            }

            skins[n].Tint = unlocked ? Color.White : LockedSkin;
            locks[n].Object.SetActive(!unlocked);
        }

        ShowCheck(select is >= 1 and <= 10 ? select : 1);
    }

    public void btnlevel1() => Choose(1);

    public void btnlevel2() => Choose(2);

    public void btnlevel3() => Choose(3);

    public void btnlevel4() => Choose(4);

    public void btnlevel5() => Choose(5);

    public void btnlevel6() => Choose(6);

    public void btnlevel7() => Choose(7);

    public void btnlevel8() => Choose(8);

    public void btnlevel9() => Choose(9);

    public void btnlevel10() => Choose(10);

    /// <summary>The handler of level button 1 to 10.</summary>
    public Action LevelHandler(int n) => n switch
    {
        1 => btnlevel1,
        2 => btnlevel2,
        3 => btnlevel3,
        4 => btnlevel4,
        5 => btnlevel5,
        6 => btnlevel6,
        7 => btnlevel7,
        8 => btnlevel8,
        9 => btnlevel9,
        _ => btnlevel10,
    };

    public void btnLikeFanpage()
    {
        switch (likefb)
        {
            case 0:
                likefb = 1;
                highscore += FirstBonus;
                Store.SetInt(StoreKeys.LikeFb, 1);
                Store.SetInt(StoreKeys.HighScore, highscore);
                OpenFanPage();
                break;
            case 1:
                OpenFanPage();
                highscore += SecondBonus;
                Store.SetInt(StoreKeys.LikeFb, 2);
                Store.SetInt(StoreKeys.HighScore, highscore);
                likefb = 2;
                break;
            default:
                OpenFanPage();
                break;
        }
    }

    public void ChPlayVote() => OpenFanPage();

    public void btnHome() => Runtime.LoadScreen(ScreenNames.Bumbly2);

    public void ShareBtnPress()
    {
        if (isProcessing)
        {
            return;
        }

        CanvasShareObj.SetActive(true);
        StartRoutine(ScreenShare.Steps(this, CanvasShareObj, txtShareStatus, () => isFocus, on => isProcessing = on));
    }

    public void CloseShareCard() => CanvasShareObj.SetActive(false);

    public override void OnFocusChanged(bool hasFocus) => isFocus = hasFocus;

    private void Choose(int n)
    {
        // By the levels worked out on opening: a bonus taken since unlocks nothing until the shop opens again.
        if (!ShopLevels.IsUnlocked(n, level, level2))
        {
            return;
        }

        select = n;
        Store.SetInt(StoreKeys.Select, n);
        ShowCheck(n);
        ScreenShare.ShowBalloon(CanvasShareObj, n);
    }

    private void ShowCheck(int n)
    {
        for (var i = 1; i <= 10; i++)
        {
            toggle[i].Object.SetActive(i == n);
        }
    }

    private void OpenFanPage() => Runtime.Services.Get<IUrlOpener>().Open(ClientSettings.Of(Runtime).FanPageLink);
}
