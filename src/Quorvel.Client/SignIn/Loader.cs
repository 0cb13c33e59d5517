using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Client.SignIn;

/// <summary>Shows "Game paused" while the app has lost the focus or is paused.</summary>
public sealed class Loader : Component
{
    public const string Text = "Game paused";

    public bool isPaused;

    public override void OnFocusChanged(bool hasFocus)
    {
        isPaused = !hasFocus;
        Log.Write("fo");
    }

    public override void OnPauseChanged(bool paused)
    {
        isPaused = paused;
        Log.Write("pa");
    }

    public override void OnDrawImmediate(IRenderer r)
    {
        if (!isPaused)
        {
            return;
        }

        // The label's own rectangle is small; a backing plate keeps it readable over the game.
        var rect = new RectF(100, 100, 50, 30);
        var size = Runtime.Theme.TextNormal;
        var width = r.MeasureText(Text, size).X;
        r.FillRoundedRect(new RectF(rect.X - 8, rect.Y - 4, width + 16, rect.H + 8), 6, new Color(0, 0, 0, 160));
        r.DrawText(Text, new Vector2(rect.X, rect.Y + (rect.H - size) / 2f), size, Color.White);
    }
}
