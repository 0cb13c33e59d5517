using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>The ranking button's card: this device's best score and runs played (there is no online board).</summary>
public sealed class RankPanel : Component
{
    public SceneObject PanelRank = null!;
    public Label txtRankBest = null!;
    public Label txtRankRuns = null!;

    public void OpenRank()
    {
        var store = Runtime.Services.Get<ISettingsStore>();
        txtRankBest.Text = Fizzle.Text(store.GetInt(StoreKeys.HighScore));
        txtRankRuns.Text = Fizzle.Text(store.GetInt(StoreKeys.PlayGames));
        PanelRank.SetActive(true);
    }

    public void CloseRank() => PanelRank.SetActive(false);
}
