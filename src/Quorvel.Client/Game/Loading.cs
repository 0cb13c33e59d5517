using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>Loads a screen in the background while a bar fills: progress ÷ 0.9, so it is full at the switch.</summary>
public abstract class LoadingBar : Component
{
    /// <summary>The progress bar: a picture filled from the left.</summary>
    public Picture ContentLoading = null!;

    private ScreenLoad? _load;

    protected abstract string Target { get; }

    public override void OnOpen() => ContentLoading.FillAmount = 0;

    public override void OnFrame()
    {
        if (_load != null && !_load.IsDone)
        {
            ContentLoading.FillAmount = _load.Progress / 0.9f;
        }
    }

    protected void StartLoading()
    {
        if (_load == null)
        {
            _load = Runtime.LoadScreenInBackground(Target);
        }
    }
}

/// <summary>The loading panel that leads to the shop.</summary>
public sealed class LoadingController : LoadingBar
{
    public SceneObject Loadscene = null!;

    protected override string Target => ScreenNames.Shope;

    public void LoadScenes()
    {
        Loadscene.SetActive(true);
        StartLoading();
    }
}

/// <summary>The loading panel that leads to the first run.</summary>
public sealed class LoadingBumbly2 : LoadingBar
{
    public SceneObject Loadscene = null!;

    protected override string Target => ScreenNames.Bumbly2;

    public void LoadScenes()
    {
        Loadscene.SetActive(true);
        StartLoading();
    }
}

/// <summary>The loading screen after a game login: it starts loading the first run at once.</summary>
public sealed class LoadingGame : LoadingBar
{
    protected override string Target => ScreenNames.Bumbly2;

    public override void OnOpen()
    {
        base.OnOpen();
        StartLoading();
    }
}
