using Quorvel.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>Loads the one font of the window; needs the window open.</summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised this large and scaled down, so large titles stay sharp too.</summary>
    public const int BaseSize = 48;

    public static (Font Font, bool Owned, string File) Load(string? setting, ILog log, Func<string?> systemQuery)
    {
        var file = FontLocator.Locate(setting, log, systemQuery);
        if (file != null)
        {
            var codePoints = FontGlyphs.CodePoints();
            var font = Rl.LoadFontEx(file, BaseSize, codePoints, codePoints.Length);

            // On a file it cannot read Raylib hands back its built-in font.
            if (Rl.IsFontValid(font) && font.Texture.Id != Rl.GetFontDefault().Texture.Id)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                log.Write($"Font: {file}");
                return (font, true, file);
            }

            log.Write($"Font file '{file}' could not be loaded");
        }

        log.Write("No font with Vietnamese letters found (setting Ui:Font, then fc-match); using the built-in font, which shows only ASCII");
        return (Rl.GetFontDefault(), false, "");
    }
}
