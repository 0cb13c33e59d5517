namespace Quorvel.Engine.Raylib;

/// <summary>
/// A texture's mipmap levels made on the CPU, laid out as Raylib uploads them (each level after the last, every
/// side halved and never under 1). Each texel is the mean of the 2 × 2 texels under it, as OpenGL's own mipmap
/// generation makes them; the software OpenGL of a display without a GPU took 110–180 ms for the font's.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> × <paramref name="height"/> texture has, down to 1 × 1.</summary>
    public static int Levels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return 1 + (int)Math.Log2(Math.Max(width, height));
    }

    /// <summary>The bytes of the whole chain at <paramref name="channels"/> bytes a texel.</summary>
    public static int Bytes(int width, int height, int channels)
    {
        var total = 0L;
        for (var level = 0; level < Levels(width, height); level++)
        {
            total += (long)Side(width, level) * Side(height, level) * channels;
        }

        return checked((int)total);
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> must hold already.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (chain.Length < Bytes(width, height, channels))
        {
            throw new ArgumentException($"{chain.Length} bytes cannot hold the chain of a {width} × {height} texture", nameof(chain));
        }

        var offset = 0;
        for (var level = 1; level < Levels(width, height); level++)
        {
            int pw = Side(width, level - 1), ph = Side(height, level - 1);
            int w = Side(width, level), h = Side(height, level);
            var source = chain.Slice(offset, pw * ph * channels);
            offset += source.Length;
            var target = chain.Slice(offset, w * h * channels);
            for (var y = 0; y < h; y++)
            {
                // A side of 1 is not halved: its one row (or column) counts twice.
                var top = Math.Min(2 * y, ph - 1) * pw;
                var bottom = Math.Min(2 * y + 1, ph - 1) * pw;
                for (var x = 0; x < w; x++)
                {
                    var left = Math.Min(2 * x, pw - 1);
                    var right = Math.Min(2 * x + 1, pw - 1);
                    for (var c = 0; c < channels; c++)
                    {
                        var upper = Mean(source[((top + left) * channels) + c], source[((top + right) * channels) + c]);
                        var lower = Mean(source[((bottom + left) * channels) + c], source[((bottom + right) * channels) + c]);
                        target[((y * w + x) * channels) + c] = (byte)Mean(upper, lower);
                    }
                }
            }
        }
    }

    // The mean of two texels rounded half up, across first and then down: the order and rounding of Mesa's, so its
    // levels come out byte for byte (screenshots of the login screen are identical).
    private static int Mean(int a, int b) => a + ((b - a + 1) >> 1);

    private static int Side(int side, int level) => Math.Max(1, side >> level);
}
