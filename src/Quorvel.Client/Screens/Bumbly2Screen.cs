using Quorvel.Client.Game;
using Quorvel.Engine.Core;

namespace Quorvel.Client.Screens;

/// <summary>The first run: the world, frozen until the start button, with the menu buttons over it.</summary>
public sealed class Bumbly2Screen : ScreenDefinition
{
    public override string Name => ScreenNames.Bumbly2;

    /// <summary>Makes the music and the pop before the switch, a piece a frame.</summary>
    public override IEnumerable<float> Prepare(Runtime runtime) => GameSounds.Prepare();

    public override void Build(Runtime runtime)
    {
        var world = GameWorldKit.Build(runtime);
        var bumbly = world.Player.AddComponent(new BumblyController());
        world.Balloon.AddComponent(new ballonFizzle());

        // The first run has its spawner and sky from the start; they wait for time to run.
        runtime.Instantiate(world.Enemies);
        runtime.Instantiate(world.Background);

        var canvas = GameHud.Canvas(runtime);
        (bumbly.txtSco, bumbly.txtScore) = GameHud.Score(canvas);
        bumbly.GameName = GameHud.Title(canvas, "GameName", 190);
        bumbly.btnStar = GameHud.Play(canvas, "btnStar", "PLAY", bumbly.btnStarGame);

        var shop = canvas.AddComponent(new LoadingController());
        var rank = GameHud.RankCard(canvas, canvas);
        bumbly.btnQuestion = GameHud.Round(canvas, "btnQuestion", GameHud.RowX(0, 4), GameHud.RowY, GameArt.Question, bumbly.OpenInform);
        bumbly.btnRank = GameHud.Round(canvas, "btnRank", GameHud.RowX(1, 4), GameHud.RowY, GameArt.Trophy, rank.OpenRank, coloured: true);
        bumbly.btnShop = GameHud.Round(canvas, "btnShop", GameHud.RowX(2, 4), GameHud.RowY, GameArt.Cart, shop.LoadScenes);
        bumbly.btnVote = GameHud.Round(canvas, "btnVote", GameHud.RowX(3, 4), GameHud.RowY, GameArt.Thumb, bumbly.ChPlayVote);
        bumbly.PanelInform = GameHud.HelpPanel(canvas, bumbly.ClosePanel);
        (shop.Loadscene, shop.ContentLoading) = GameHud.LoadingPanel(canvas);
    }
}
