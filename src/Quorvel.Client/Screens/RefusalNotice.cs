using Quorvel.Client.Service;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// Says in words that the server refused a call (403), on whatever screen made it: a refused call otherwise
/// ends quietly and the screen just stays as it was, with the reason only in the log.
/// </summary>
public sealed class RefusalNotice : Component
{
    public const string Message = "The server refused this (403).\nYour session may have ended, or your role may not do this. Sign in again, or ask IT for access.";

    private SceneObject? _panel;

    public override void OnFrame()
    {
        if (!Runtime.Services.Get<ServiceClient>().TakeRefusal())
        {
            return;
        }

        // Made on the first refusal, as the canvas's last child, so it lies over everything the screen built.
        _panel ??= Build();
        _panel.SetActive(true);
    }

    public void btnClosePanelRefused() => _panel?.SetActive(false);

    private SceneObject Build()
    {
        var theme = Runtime.Theme;
        var panel = ScreenKit.ModalCard(Object, "PanelRefused", new RectF(30, 280, 420, 270), "Not allowed");
        var text = Ui.Label(panel, "txtRefused", new RectF(24, 62, 372, 120), Message, theme.TextNormal - 1, theme.Text);
        text.MiddleAligned = false;
        Ui.Button(panel, "btnClosePanelRefused", new RectF(24, 196, 372, 52), "OK", btnClosePanelRefused);
        return panel;
    }
}
