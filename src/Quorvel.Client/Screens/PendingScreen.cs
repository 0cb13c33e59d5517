using Quorvel.Client.SignIn;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// A screen of the map whose own work has not been built yet: it says so plainly and leads back,
/// rather than pretending to work.
/// </summary>
public sealed class PendingScreen : ScreenDefinition
{
    private readonly string _name;
    private readonly string _title;
    private readonly string _back;

    public PendingScreen(string name, string title, string back)
    {
        _name = name;
        _title = title;
        _back = back;
    }

    public override string Name => _name;

    public override void Build(Runtime runtime)
    {
        var t = runtime.Theme;
        var canvas = ScreenKit.Canvas(runtime);
        runtime.CreateObject("Manager");
        var bar = ScreenKit.Header(canvas, _title);
        var back = _back;
        ScreenKit.IconButton(bar, "btnBack", new RectF(8, 14, 48, 48), Icons.Back, () => runtime.LoadScreen(back), Color.White);
        Ui.Label(canvas, "txtPending", new RectF(40, 330, 400, 90), "This screen is not built yet.", t.TextNormal + 2, t.TextMuted, TextAlign.Center);
        Ui.Button(canvas, "btnGoBack", new RectF(120, 440, 240, 52), "Go back", () => runtime.LoadScreen(back), ButtonStyle.Secondary);

    }
}
