using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Client.SignIn;

/// <summary>Stretches its object's picture so that it fills the view, whatever the screen's shape.</summary>
public sealed class ScaleSizeFullScene : Component
{
    /// <summary>Half the view's height in world units; the canvas is its own world here, so half its height.</summary>
    public float halfHeight = -1;

    public override void OnOpen()
    {
        var canvas = Runtime.CanvasSize;
        var s = halfHeight > 0 ? halfHeight : canvas.Y / 2f;
        var rect = Object.Rect;
        var scale = ScaleFor(rect.W, rect.H, s, canvas.X, canvas.Y);

        // The engine scales both axes alike; stretch the rectangle by the x/y ratio so the result fills exactly.
        Object.Rect = rect with { W = rect.W * scale.X, H = rect.H * scale.Y };
    }

    /// <summary>The scale that makes a w×h picture fill a view of half-height s on a W×H screen.</summary>
    public static Vector2 ScaleFor(float w, float h, float s, float screenW, float screenH) =>
        new(2 * s * screenW / screenH / w, 2 * s / h);
}
