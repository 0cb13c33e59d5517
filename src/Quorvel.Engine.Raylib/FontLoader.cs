using Quorvel.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Loads the one font of the window in two halves: the glyphs are rasterised into an atlas image on a worker,
/// which needs no window and so runs while the window opens; the atlas becomes a texture once the window is open.
/// </summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised this large and scaled down, so large titles stay sharp too.</summary>
    public const int BaseSize = 48;

    /// <summary>Finds the font file and rasterises its atlas on a worker; null inside when there is none to use.</summary>
    public static Task<FontAtlas?> Prepare(string? setting, ILog log, Func<string?> systemQuery) => Task.Run(() =>
    {
        var file = FontLocator.Locate(setting, log, systemQuery);
        if (file == null)
        {
            return null;
        }

        var atlas = FontAtlas.Rasterise(file, BaseSize, FontGlyphs.CodePoints());
        StartTimes.Mark("font rasterised");
        if (atlas == null)
        {
            log.Write($"Font file '{file}' could not be loaded");
        }

        return atlas;
    });

    /// <summary>The font from <see cref="Prepare"/>, its atlas uploaded; needs the window open.</summary>
    public static (Font Font, bool Owned, string File) Load(Task<FontAtlas?> prepared, ILog log)
    {
#pragma warning disable RS0030 // before the first frame: the window cannot draw a letter without its font
        var atlas = prepared.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (atlas != null)
        {
            var font = atlas.Upload();
            Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            log.Write($"Font: {atlas.File}");
            return (font, true, atlas.File);
        }

        log.Write("No font with Vietnamese letters found (setting Ui:Font, then fc-match); using the built-in font, which shows only ASCII");
        return (Rl.GetFontDefault(), false, "");
    }

    /// <summary>Frees an atlas that will not be uploaded (the window did not open).</summary>
    public static void Discard(Task<FontAtlas?> prepared) =>
#pragma warning disable RS0030 // a continuation of a finished task: the read does not wait
        prepared.ContinueWith(t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
#pragma warning restore RS0030
}

/// <summary>
/// A font's glyphs and their atlas image in memory, as Raylib's LoadFontEx makes them before its one step that
/// needs the window (the texture upload): the same glyphs, padding and packing, so the text looks the same.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // Raylib's padding around each glyph of a TrueType atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private FontAtlas(string file, int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        File = file;
        BaseSize = baseSize;
        GlyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
    }

    public string File { get; }

    public int BaseSize { get; }

    public int GlyphCount { get; }

    /// <summary>The glyphs of <paramref name="codePoints"/> at <paramref name="baseSize"/>; null for a file Raylib cannot read as a font.</summary>
    public static FontAtlas? Rasterise(string file, int baseSize, int[] codePoints)
    {
        // Raylib reads only TrueType and OpenType files this way; any other it answers with its built-in font.
        var extension = Path.GetExtension(file).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf"))
        {
            return null;
        }

        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codePoints)
        {
            glyphs = Rl.LoadFontData(bytes, data.Length, baseSize, points, codePoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, codePoints.Length, baseSize, Padding, 0);

        // As Raylib does: each glyph's own image becomes its part of the atlas, with the atlas's alpha.
        for (var i = 0; i < codePoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Rl.ImageFromImage(image, recs[i]);
        }

        return new FontAtlas(file, baseSize, codePoints.Length, glyphs, recs, WithMipmaps(image));
    }

    // The atlas with its mipmap levels after it, made here rather than by the window's OpenGL.
    private static Image WithMipmaps(Image image)
    {
        var channels = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new NotSupportedException($"a font atlas in {image.Format}"),
        };
        var bytes = MipChain.Bytes(image.Width, image.Height, channels);
        var data = (byte*)Rl.MemAlloc((uint)bytes);
        var chain = new Span<byte>(data, bytes);
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels).CopyTo(chain);
        MipChain.Fill(chain, image.Width, image.Height, channels);
        Rl.UnloadImage(image);
        return new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = MipChain.Levels(image.Width, image.Height), Format = image.Format };
    }

    /// <summary>The font with its atlas as a texture; the font owns the glyphs from here on. Needs the window open.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs == null, this);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,

            // Uploaded with its mipmap levels.
            Texture = Rl.LoadTextureFromImage(_image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Rl.UnloadImage(_image);
        _image = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs == null)
        {
            return;
        }

        Rl.UnloadFontData(_glyphs, GlyphCount);
        Rl.MemFree(_recs);
        Rl.UnloadImage(_image);
        _glyphs = null;
        _recs = null;
    }
}
