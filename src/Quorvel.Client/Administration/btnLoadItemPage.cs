using System.Globalization;
using Quorvel.Client.Lists;

namespace Quorvel.Client.Administration;

/// <summary>
/// "Load more" of the directory: the next page, appended after the rows already shown. Its rows carry the
/// staff code under their button like the first page's, so every row can be picked.
/// </summary>
public sealed class btnLoadItemPage : LoadScrollAd
{
    protected override bool LoadsWhenOpened => false;

    /// <summary>Moves the offset on by one page and fetches it.</summary>
    public void LoadItemPage()
    {
        var offset = int.TryParse(txtCountItems.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var o) ? o : 0;
        txtCountItems.Text = (offset + PageSize).ToString(CultureInfo.InvariantCulture);
        UpdateItems();
    }

    public override void OnReceivedNewModels(ExampleItemModel[] models) => AppendRows(models);
}
