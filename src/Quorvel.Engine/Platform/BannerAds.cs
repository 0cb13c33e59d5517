using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Platform;

/// <summary>
/// Banner ads, as far as this desktop has them: there is no ad network here, so a banner is a strip at the
/// top of the canvas that names its ad unit, and each request is written to the log.
/// </summary>
public sealed class BannerAds
{
    public const string ObjectName = "BannerView";
    public const float Height = 44;

    private readonly ILog _log;
    private bool _initialised;

    public BannerAds(ILog log)
    {
        _log = log;
    }

    public void Initialise()
    {
        if (!_initialised)
        {
            _initialised = true;
            _log.Write("ads initialised (no ad network on this platform: banners are local strips)");
        }
    }

    /// <summary>
    /// The banner of the run for the ad unit, at the top of the canvas over every screen. The same banner is
    /// reused when asked again, so coming back to a screen never stacks a second one.
    /// </summary>
    public BannerView RequestBanner(Runtime runtime, string adUnitId)
    {
        var existing = runtime.FindAny(ObjectName)?.Get<BannerView>();
        var view = existing ?? CreateView(runtime);
        view.AdUnitId = adUnitId;
        view.Loads++;
        _log.Write($"banner ad requested for unit {adUnitId}");
        return view;
    }

    private static BannerView CreateView(Runtime runtime)
    {
        var obj = new SceneObject(ObjectName) { Rect = new RectF(0, 0, runtime.CanvasSize.X, Height) };
        var view = obj.AddComponent(new BannerView());
        runtime.MarkSurvivor(obj);
        return view;
    }
}

/// <summary>The drawn banner strip; it is drawn after the screens so it stays on top.</summary>
public sealed class BannerView : Component
{
    public string AdUnitId { get; set; } = "";

    /// <summary>How many ad requests this banner has served.</summary>
    public int Loads { get; set; }

    // The shortened caption of the last drawing, remade only when the unit, width or size changes.
    private (string Unit, float Width, float Size, string Text) _caption = ("", -1, -1, "");

    public override void OnDrawImmediate(IRenderer r)
    {
        var rect = Object.WorldRect;
        var t = Runtime.Theme;
        r.FillRect(rect, new Color(250, 246, 230));
        r.DrawLine(new System.Numerics.Vector2(rect.X, rect.Bottom - 1), new System.Numerics.Vector2(rect.Right, rect.Bottom - 1), 1, new Color(225, 215, 180));
        var badge = new RectF(rect.X + 10, rect.Y + 11, 30, 22);
        r.FillRoundedRect(badge, 4, new Color(240, 190, 60));
        r.DrawText("Ad", new System.Numerics.Vector2(badge.X + 6, badge.Y + 3), 15, Color.White);
        if (_caption.Unit != AdUnitId || _caption.Width != rect.W || _caption.Size != t.TextSmall)
        {
            _caption = (AdUnitId, rect.W, t.TextSmall, TextLayout.Ellipsize(r, "Sponsored · " + AdUnitId, t.TextSmall, rect.W - 60));
        }

        r.DrawText(_caption.Text, new System.Numerics.Vector2(rect.X + 50, rect.Y + (rect.H - t.TextSmall) / 2f), t.TextSmall, t.TextMuted);
    }
}
