using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>Shows a screen's search results while its search field holds text, and its main list otherwise.</summary>
public sealed class ListSwitch : Component
{
    public TextField filter = null!;
    public SceneObject mainPane = null!;
    public SceneObject searchPane = null!;

    public override void OnFrame()
    {
        var searching = filter.Text.Length > 0;
        if (searchPane.ActiveSelf != searching)
        {
            searchPane.SetActive(searching);
        }

        if (mainPane.ActiveSelf == searching)
        {
            mainPane.SetActive(!searching);
        }
    }
}
