using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// A TrueType font's glyphs rasterised into one atlas image with its whole chain of smaller copies
/// (for trilinear filtering), made without the graphics device so that it can be made on a worker
/// while the window opens. Only the upload to a texture needs the window.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>The padding raylib's own font loading leaves around each glyph.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int glyphCount, int size, Image image)
    {
        _glyphs = glyphs;
        _recs = recs;
        GlyphCount = glyphCount;
        Size = size;
        _image = image;
    }

    public int GlyphCount { get; }

    /// <summary>Whether the atlas was turned into a font already.</summary>
    public bool IsSpent => _glyphs == null;
    public int Size { get; }

    /// <summary>Levels of the image, the full size first.</summary>
    public int Levels => _image.Mipmaps;

    /// <summary>Starts making the atlas of the font at <paramref name="path"/> (or the system's sans-serif) on a worker.</summary>
    public static Task<FontAtlas?> LoadAsync(string? path, int size) => Task.Run(() => Load(path ?? FontLocator.FindSansSerif(), size));

    /// <summary>The atlas, or null when the file is missing or holds no usable glyph.</summary>
    public static FontAtlas? Load(string? path, int size)
    {
        if (path == null || !File.Exists(path))
            return null;
        var file = File.ReadAllBytes(path);
        var codepoints = FontLocator.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = codepoints)
            glyphs = RL.LoadFontData(data, file.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        var image = WithSmallerCopies(atlas);
        RL.UnloadImage(atlas);
        return new FontAtlas(glyphs, recs, codepoints.Length, size, image);
    }

    /// <summary>
    /// Every level below the first is the 2x2 average of the one above, as the graphics driver's own
    /// mipmap generation makes them for these power-of-two atlases, laid one after another as raylib
    /// reads an image's levels.
    /// </summary>
    public static Image WithSmallerCopies(Image source)
    {
        const int channels = 2;
        if (source.Format != PixelFormat.UncompressedGrayAlpha)
            throw new ArgumentException("The font atlas is expected as grey and alpha, not " + source.Format);
        var levels = 1;
        var total = 0L;
        for (int w = source.Width, h = source.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), levels++)
        {
            total += (long)w * h * channels;
            if (w == 1 && h == 1)
                break;
        }
        var data = (byte*)RL.MemAlloc((uint)total);
        Buffer.MemoryCopy(source.Data, data, total, (long)source.Width * source.Height * channels);
        var above = data;
        int aw = source.Width, ah = source.Height;
        for (var level = 1; level < levels; level++)
        {
            var below = above + (long)aw * ah * channels;
            int bw = Math.Max(1, aw / 2), bh = Math.Max(1, ah / 2);
            for (var y = 0; y < bh; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                for (var x = 0; x < bw; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1);
                    for (var c = 0; c < channels; c++)
                    {
                        var sum = above[(y0 * aw + x0) * channels + c] + above[(y0 * aw + x1) * channels + c]
                            + above[(y1 * aw + x0) * channels + c] + above[(y1 * aw + x1) * channels + c];
                        below[(y * bw + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            above = below;
            aw = bw;
            ah = bh;
        }
        return new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = levels, Format = source.Format };
    }

    /// <summary>Uploads the atlas (the window must be open) and hands the glyphs to the font; the atlas is spent.</summary>
    public Font ToFont()
    {
        if (_glyphs == null)
            throw new InvalidOperationException("The font atlas was already turned into a font");
        var texture = RL.LoadTextureFromImage(_image);
        RL.UnloadImage(_image);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        _image = default;
        return font;
    }

    /// <summary>Frees an atlas that never became a font.</summary>
    public void Release()
    {
        if (_glyphs == null)
            return;
        RL.UnloadImage(_image);
        RL.UnloadFontData(_glyphs, GlyphCount);
        RL.MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
