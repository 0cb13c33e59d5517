using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The picker on a domain-user row's button: the row's account becomes the chosen user.</summary>
public sealed class EchoIndexUserDomainAd : Component
{
    public void SelectItem()
    {
        // Looked up at every press: rows are cloned before the screen has opened.
        var mapping = Partners.OnManager<CCAMapping>(Runtime);
        var label = Object.FirstInTree<Label>() ?? throw new InvalidOperationException($"{Object.Path} has no label");
        mapping.UserName!.Text = label.Text;
        mapping.SelectGetRole();
        mapping.UpdateItems();
    }
}
