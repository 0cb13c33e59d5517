using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>
/// The share of a score, as the shop and the game screens do it: the screen with the share card on it
/// is captured at twice its resolution into "screenshot.png" in the data folder. A desktop has no share
/// sheet, so the picture's path goes to the clipboard and the card says so. The waits are real time.
/// </summary>
public static class ScreenShare
{
    public const string FileName = "screenshot.png";
    public const string ShareText = "Can you best my score";
    public const string ChooserTitle = "Share your new score";
    public const double AfterCapture = 0.3;

    /// <summary>The steps of one share; <paramref name="running"/> is set for as long as they run.</summary>
    public static IEnumerable<Wait> Steps(Component owner, SceneObject card, Label status, Func<bool> hasFocus, Action<bool> running)
    {
        running(true);
        status.Text = "";
        yield return Wait.FrameDrawn;

        var runtime = owner.Runtime;
        var saved = Capture(runtime, out var path);
        yield return Wait.RealSeconds(AfterCapture);

        // No Android share sheet here: the nearest a desktop has is the path on the clipboard.
        if (saved)
        {
            runtime.Services.Get<IClipboard>().SetText(path);
            status.Text = $"Saved {path}\nThe path is on the clipboard: paste it to share the picture.";
            runtime.Log.Write($"score shared as {path} (path copied to the clipboard)");
        }
        else
        {
            status.Text = "The screenshot could not be saved.";
        }

        yield return Wait.Until(hasFocus);
        card.SetActive(true);
        running(false);
    }

    /// <summary>Shows skin 1 to 10 on a share card, whose picture "Balloon" it is.</summary>
    public static void ShowBalloon(SceneObject card, int skin)
    {
        var picture = card.Ensure("Balloon").Require<Picture>();
        picture.Sprite = GameArt.SkinSprite(skin);
        picture.Art = GameArt.Balloon(picture.Sprite);
    }

    private static bool Capture(Runtime runtime, out string path)
    {
        path = runtime.Services.Get<DataFolder>().File(FileName);
        var capture = runtime.Services.Find<IScreenCapture>();
        if (capture == null)
        {
            runtime.Log.Write("screenshot skipped: this run has no screen to capture");
            return false;
        }

        try
        {
            capture.Capture(path, 2);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            runtime.Log.Write($"screenshot failed: {ex.Message}");
            return false;
        }
    }
}

/// <summary>The share button of a game screen.</summary>
public sealed class FBShare : Component
{
    public SceneObject CanvasShareObj = null!;

    /// <summary>The line on the share card that says what became of the picture.</summary>
    public Label txtShareStatus = null!;

    public bool isProcessing;
    public bool isFocus = true;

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
}
