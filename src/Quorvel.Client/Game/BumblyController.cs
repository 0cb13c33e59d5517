using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>
/// The controller of the first run (screen "bumbly2"), on "Player": frozen until the start button,
/// ten points a second while the run runs, and on a hit the score is kept and "Fizzle" opens.
/// </summary>
public sealed class BumblyController : Component
{
    public const double CounterStep = 0.1;

    public int score;
    public int highscore;
    public int scorepresent;

    /// <summary>The hit flag, set by the balloon.</summary>
    public bool isAlive;

    /// <summary>The player follows the pointer.</summary>
    public bool isStar;

    public Label txtScore = null!;
    public SceneObject txtSco = null!;
    public Label GameName = null!;
    public Button btnStar = null!;
    public Button btnQuestion = null!;
    public Button btnRank = null!;
    public Button btnShop = null!;
    public Button btnVote = null!;

    /// <summary>The help panel the question button opens.</summary>
    public SceneObject PanelInform = null!;

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    public override void OnOpen()
    {
        highscore = Store.GetInt(StoreKeys.HighScore);
        Runtime.Clock.TimeScale = 0;
        txtSco.SetActive(true);
        StartRoutine(Counter());
    }

    private IEnumerable<Wait> Counter()
    {
        while (true)
        {
            yield return Wait.Seconds(CounterStep);
            score++;
        }
    }

    public void btnStarGame()
    {
        Runtime.Clock.TimeScale = 1;
        isStar = true;
        Fizzle.Hide(btnStar, btnQuestion, btnRank, btnShop, btnVote, GameName);
        GameObjects.MoveTo(Object, Fizzle.StartPlace);
    }

    public override void OnPhysicsStep()
    {
        if (isStar)
        {
            var p = GameObjects.PointerInWorld(Runtime);
            GameObjects.MoveTo(Object, new Vector3(p, 0));
        }

        txtScore.Text = Fizzle.Text(score);
        if (isAlive)
        {
            scorepresent = score;
            Store.SetInt(StoreKeys.ScorePresent, score);
            if (score > highscore)
            {
                highscore = score;
                Store.SetInt(StoreKeys.HighScore, score);
            }

            Runtime.Clock.TimeScale = 0;
            Runtime.LoadScreen(ScreenNames.Fizzle);
        }
    }

    public void OpenInform() => PanelInform.SetActive(true);

    public void ClosePanel() => PanelInform.SetActive(false);

    public void ChPlayVote() => Runtime.Services.Get<IUrlOpener>().Open(ClientSettings.Of(Runtime).FanPageLink);
}
