using Quorvel.Engine.Drawing;

namespace Quorvel.Client.Alerts;

/// <summary>The app's icon as a picture file, for the desktop's notifications: a white Q on the app's blue disc.</summary>
public static class AppIcon
{
    public const string FileName = "quorvel-icon.png";
    private const int Size = 64;

    /// <summary>Writes the icon into the folder unless it is there; returns its path, or "" when it cannot be written.</summary>
    public static string WriteInto(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, Png.Encode(Size, Size, Pixels()));
            }

            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    internal static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        const float c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var disc = Math.Clamp(31.5f - r, 0, 1);
                // The Q: a ring and a short tail to the lower right.
                var ring = Math.Clamp(1.5f - MathF.Abs(r - 16), 0, 1) * (r < 20 ? 1 : 0);
                var tail = dx > 6 && dy > 6 && dx < 20 && dy < 20 && MathF.Abs(dx - dy) < 3 ? 1f : 0f;
                var white = MathF.Max(ring * 1.6f, tail);
                white = Math.Clamp(white, 0, 1);
                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)(28 + ((255 - 28) * white));
                rgba[i + 1] = (byte)(100 + ((255 - 100) * white));
                rgba[i + 2] = (byte)(214 + ((255 - 214) * white));
                rgba[i + 3] = (byte)(255 * disc);
            }
        }

        return rgba;
    }
}
