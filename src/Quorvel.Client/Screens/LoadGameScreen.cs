using Quorvel.Client.Game;
using Quorvel.Engine.Core;

namespace Quorvel.Client.Screens;

/// <summary>The game's first screen after a game login: it fills its bar while the first run loads.</summary>
public sealed class LoadGameScreen : ScreenDefinition
{
    public override string Name => ScreenNames.LoadGame;

    public override void Build(Runtime runtime)
    {
        var canvas = GameHud.Canvas(runtime);
        var loading = canvas.AddComponent(new LoadingGame());
        (_, loading.ContentLoading) = GameHud.LoadingPanel(canvas, "LoadingPanel", modal: false);
    }
}
