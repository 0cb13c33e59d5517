using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Lists;

/// <summary>Shows a screen's search results while its search field holds text, and its main list otherwise.</summary>
public sealed class ListSwitch : Component
{
    public TextField? filter;
    public SceneObject? mainPane;
    public SceneObject? searchPane;

    public override void OnFrame()
    {
        var searching = (filter?.Text.Length ?? 0) > 0;
        if (searchPane != null && searchPane.ActiveSelf != searching)
        {
            searchPane.SetActive(searching);
        }

        if (mainPane != null && mainPane.ActiveSelf == searching)
        {
            mainPane.SetActive(!searching);
        }
    }
}
