/*
 * Loads a PNG through Raylib into a managed array, so that tests can check single pixels or the
 * extent of drawn text. Read is the way to get an instance; it copies the pixels and frees the
 * native image before it returns, so a Png needs no disposal.
 */
using Quorvel.Engine.Drawing;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>The pixels of a PNG file, read back for checks.</summary>
internal sealed class Png
{
    private readonly Color[] _pixels;

    private Png(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows lie one after another: at width 480, (5, 2) is element 965. x has to stay below Width.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public static Png Read(string path)
    {
        var image = Rl.LoadImage(path);
        try
        {
            // Raylib reports a file it can't load as an empty image, not as an exception.
            if (image.Width == 0)
            {
                throw new InvalidOperationException($"{path} is no image");
            }

            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Color(c.R, c.G, c.B, c.A);
                }
            }

            return new Png(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The bounds of the dark pixels (ink on white) inside a region.</summary>
    public (int Left, int Top, int Right, int Bottom) Ink(int x0, int y0, int w, int h)
    {
        // Right and bottom are exclusive: a single dark pixel at (5, 7) gives (5, 7, 6, 8). A
        // right still at −1 means no ink was found.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var c = this[x, y];
                if (c.R + c.G + c.B < 3 * 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        if (right < 0)
        {
            throw new InvalidOperationException($"no ink in {w}×{h} at ({x0}, {y0})");
        }

        return (left, top, right, bottom);
    }
}
