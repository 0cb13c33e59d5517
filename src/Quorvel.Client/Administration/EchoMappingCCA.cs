using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Administration;

/// <summary>The row script of a directory row's button: the row's staff code goes to the insertion panel.</summary>
public sealed class EchoMappingCCA : Component
{
    public void SelectItem()
    {
        var label = Object.FirstInTree<Label>() ?? throw new InvalidOperationException($"{Object.Path} has no label");
        Partners.OnManager<AdInsertCCA>(Runtime).user.Text = label.Text;
        Partners.OnManager<SeachCCAInsertAd>(Runtime).DestroyCCA();
    }
}
