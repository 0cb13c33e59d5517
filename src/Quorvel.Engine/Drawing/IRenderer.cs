using System.Numerics;

namespace Quorvel.Engine.Drawing;

/// <summary>Drawing on the canvas, in canvas units. The back end maps the canvas onto its window.</summary>
public interface IRenderer
{
    Vector2 MeasureText(string text, float size);

    void FillRect(RectF rect, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    void StrokeRect(RectF rect, float thickness, Color color);

    /// <summary>The outline of a rounded rectangle, inside its edge.</summary>
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    void DrawText(string text, Vector2 position, float size, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Limits drawing to the rectangle (intersected with the current clip) until the matching PopClip.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
