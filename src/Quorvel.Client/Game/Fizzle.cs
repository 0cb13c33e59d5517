using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>
/// The controller of the further runs (screen "Fizzle"), on "Player": it opens frozen on the last
/// score, starts and restarts runs, keeps the score, the best score and the run count, ends a run
/// after a hit behind the game-over buttons, and plays one of the five music pieces.
/// </summary>
public sealed class Fizzle : Component
{
    public const double ScoreStepDelay = 0.5;
    public const double ScoreStepPoints = 0.2;
    public const double EndOfRunDelay = 0.8;
    public const double ShopDelay = 1.5;
    public const float FastInterval = 2.6f;
    public const float SlowInterval = 2.9f;
    public static readonly Vector3 StartPlace = new(0, -2, 0);
    public static readonly Vector3 RestPlace = new(0, -3.45f, 10);

    public int score;
    public double score2;
    public int highscore;
    public int scorepresent;
    public int playgames;
    public float timeEnemie = FastInterval;

    /// <summary>The hit flag: false while a run runs, true from the moment the balloon is hit.</summary>
    public bool isAlive;
    public bool isStar;
    public bool isStar2;
    public bool checkEnemie;
    public int audiotest;
    public double timetest;

    public Label txtScore = null!;
    public Label txtHighScore = null!;
    public Label txtScoreShare = null!;
    public SceneObject txtSco = null!;
    public Label txtGameOver = null!;
    public Label txtScorepresent = null!;
    public Picture ImgHighScore = null!;
    public Picture ImgLogo = null!;
    public SceneObject PanelInform = null!;
    public Button btnStar = null!;
    public Button btnReStarGame = null!;
    public Button btnQuestion = null!;
    public Button btnRank = null!;
    public Button btnShop = null!;
    public Button btnVote = null!;

    /// <summary>The game-over row's share button; it goes with the other game-over buttons.</summary>
    public Button btnShare = null!;

    /// <summary>The templates: the obstacle spawner, the background, the resting balloon of a game over.</summary>
    public SceneObject Enemies = null!;
    public SceneObject Background = null!;
    public SceneObject Player = null!;

    public AudioClip music1 = null!;
    public AudioClip music2 = null!;
    public AudioClip music3 = null!;
    public AudioClip music4 = null!;
    public AudioClip music5 = null!;
    public AudioClip die = null!;

    private SceneObject? _rest;

    public AudioClip Music(int number) => number switch
    {
        0 => music1,
        1 => music2,
        2 => music3,
        3 => music4,
        _ => music5,
    };

    private ISettingsStore Store => Runtime.Services.Get<ISettingsStore>();

    private IAudio Audio => Runtime.Services.Get<IAudio>();

    public override void OnOpen()
    {
        isAlive = false;
        Runtime.Clock.TimeScale = 0;
        scorepresent = Store.GetInt(StoreKeys.ScorePresent);
        txtScorepresent.Text = Text(scorepresent);
        playgames = Store.GetInt(StoreKeys.PlayGames);
        highscore = Store.GetInt(StoreKeys.HighScore);
        txtHighScore.Text = Text(highscore);
        audiotest = Dice.Random.Next(5);
        Audio.Play(Music(audiotest));
        Audio.Pause(Music(audiotest));
        timetest = Runtime.Clock.GameTime;
    }

    public void btnStarGame()
    {
        score = 0;
        Hide(ImgHighScore, btnQuestion, btnStar, btnRank, btnShop, btnVote, btnShare, btnReStarGame, txtScorepresent, txtGameOver, ImgLogo);
        txtSco.SetActive(true);
        Runtime.Clock.TimeScale = 1;
        GameObjects.MoveTo(Object, StartPlace);
        isStar = true;
        isStar2 = true;
        Audio.Resume(Music(audiotest));
    }

    public void ReStar()
    {
        Hide(btnStar);
        txtSco.SetActive(true);
        isStar = true;
        isStar2 = true;
        score = 0;
        Hide(ImgHighScore, btnQuestion, btnRank, btnShop, btnVote, btnShare, btnReStarGame, txtScorepresent, txtGameOver);
        Runtime.Clock.TimeScale = 1;
        isAlive = false;
        Audio.Resume(Music(audiotest));
        MusicCheck();
    }

    public override void OnPhysicsStep()
    {
        if (isStar2)
        {
            var p = GameObjects.PointerInWorld(Runtime);
            GameObjects.MoveTo(Object, new Vector3(p, 0));
        }

        if (isStar)
        {
            if (!checkEnemie)
            {
                checkEnemie = true;
                Place(Runtime.Instantiate(Enemies), new Vector3(0, 6, 0));
                Place(Runtime.Instantiate(Background), Vector3.Zero);
            }

            isStar = false;
        }

        if (!isAlive)
        {
            StartRoutine(ScoreStep());
            txtScore.Text = Text(score);
        }

        timeEnemie = score > 1000 ? SlowInterval : FastInterval;
    }

    /// <summary>Adds its 0.2 half a second after the physics step that started it.</summary>
    private IEnumerable<Wait> ScoreStep()
    {
        yield return Wait.Seconds(ScoreStepDelay);
        score2 += ScoreStepPoints;

        // The whole part, without the float error of fifty additions of 0.2 turning 10 into 9.
        score = (int)Math.Floor(score2 + 1e-9);
    }

    /// <summary>Hides the running score and, 0.8 s on, shows the game over if the run is still lost.</summary>
    public void EndOfRun()
    {
        txtSco.SetActive(false);
        StartRoutine(EndOfRunSteps());
    }

    private IEnumerable<Wait> EndOfRunSteps()
    {
        yield return Wait.Seconds(EndOfRunDelay);
        if (!isAlive)
        {
            yield break;
        }

        if (score > highscore)
        {
            highscore = score;
            Store.SetInt(StoreKeys.HighScore, highscore);
            txtHighScore.Text = Text(highscore);
        }

        // One resting balloon at a time: the last game over's copy goes when the next one comes.
        if (_rest != null)
        {
            Runtime.Destroy(_rest);
        }

        _rest = Runtime.Instantiate(Player);
        Place(_rest, RestPlace);
        Show(btnReStarGame, btnQuestion, btnRank, btnShop, btnVote, btnShare);
        txtGameOver.Object.SetActive(true);
        txtGameOver.Text = "GAME OVER";
        txtScorepresent.Object.SetActive(true);
        txtScorepresent.Text = Text(score);
        txtScoreShare.Text = Text(score);
        score2 = 0;
        ImgHighScore.Object.SetActive(true);
        Runtime.Clock.TimeScale = 0;
        playgames++;
        Store.SetInt(StoreKeys.PlayGames, playgames);
        PauseMusic();
    }

    public void PauseMusic() => Audio.Pause(Music(audiotest));

    /// <summary>Plays the current piece again from its start once it has run its length.</summary>
    public void MusicCheck()
    {
        var piece = Music(audiotest);
        if (Runtime.Clock.GameTime - timetest > piece.Length)
        {
            Audio.Play(piece);
            timetest = Runtime.Clock.GameTime;
        }
    }

    /// <summary>Waits 1.5 s of game time, then opens the shop.</summary>
    public void Shop() => StartRoutine(ShopSteps());

    private IEnumerable<Wait> ShopSteps()
    {
        yield return Wait.Seconds(ShopDelay);
        Runtime.LoadScreen(ScreenNames.Shope);
    }

    public void OpenInform() => PanelInform.SetActive(true);

    public void ClosePanel() => PanelInform.SetActive(false);

    public void ChPlayVote() => Runtime.Services.Get<IUrlOpener>().Open(ClientSettings.Of(Runtime).FanPageLink);

    private static void Place(SceneObject obj, Vector3 at)
    {
        if (obj.Get<PhysicsBody>() != null)
        {
            GameObjects.MoveTo(obj, at);
        }
    }

    internal static void Hide(params Component[] widgets)
    {
        foreach (var w in widgets)
        {
            w.Object.SetActive(false);
        }
    }

    internal static void Show(params Component[] widgets)
    {
        foreach (var w in widgets)
        {
            w.Object.SetActive(true);
        }
    }

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
