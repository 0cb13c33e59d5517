using Quorvel.Engine.Drawing;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Calendar;

/// <summary>A picture drawn in code, with the name that tells it apart: a day's thumbnail or the calendar's background.</summary>
public sealed record Artwork(string Name, Action<IRenderer, RectF, Color> Draw)
{
    /// <summary>Makes the picture widget show this artwork.</summary>
    public void ShowOn(Picture picture)
    {
        picture.Sprite = Name;
        picture.Art = Draw;
        picture.Tint = Color.White;
    }
}
