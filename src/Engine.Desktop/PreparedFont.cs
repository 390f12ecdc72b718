using Raylib_cs;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The loading frame's title font, its glyphs rasterised on a thread of its own (no GL there) while the window
/// opens, so only texture uploads wait for the window. Two atlases of the same glyphs: one of the title's letters
/// alone, small, for the first frame; and the full one, made exactly as raylib's own loader makes it, which the
/// screens take over (<see cref="FontCache.Adopt"/>) rather than make again.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    // Raylib's padding around each glyph in a loaded font's atlas.
    private const int GlyphPadding = 4;

    private readonly Thread thread;
    private Atlas full;
    private Atlas letters;

    public PreparedFont(string file, int size, int[] codepoints, int[] titleCodepoints)
    {
        Size = size;
        thread = new Thread(() => Rasterise(file, codepoints, titleCodepoints)) { IsBackground = true, Name = "Jelly Reach font" };
        thread.Start();
    }

    /// <summary>The atlases' size (the font's base size in pixels).</summary>
    public int Size { get; }

    private struct Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Count;
        public bool Taken;
    }

    private void Rasterise(string file, int[] codepoints, int[] titleCodepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        fixed (byte* bytes = data)
        {
            letters.Glyphs = Glyphs(bytes, data.Length, titleCodepoints);
            if (letters.Glyphs != null)
            {
                letters.Count = titleCodepoints.Length;
                letters.Image = PackInOneRow(letters.Glyphs, letters.Count, out letters.Recs);
            }

            full.Glyphs = Glyphs(bytes, data.Length, codepoints);
            if (full.Glyphs != null)
            {
                full.Count = codepoints.Length;
                Rectangle* recs = null;
                full.Image = GenImageFontAtlas(full.Glyphs, &recs, full.Count, Size, GlyphPadding, 0);
                full.Recs = recs;
            }
        }
    }

    private GlyphInfo* Glyphs(byte* bytes, int length, int[] codepoints)
    {
        fixed (int* cps = codepoints)
        {
            return LoadFontData(bytes, length, Size, cps, codepoints.Length, FontType.Default);
        }
    }

    // Raylib's own packing sizes its atlas from the glyphs' area and drops what does not fit: a handful of large
    // letters does not fit. One row holds them all, laid out as raylib lays out a row (padding around each glyph,
    // full white with the glyph as its alpha).
    internal static Image PackInOneRow(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        int width = GlyphPadding, height = 0;
        for (var i = 0; i < count; i++)
        {
            width += glyphs[i].Image.Width + 2 * GlyphPadding;
            height = Math.Max(height, glyphs[i].Image.Height);
        }

        height += 2 * GlyphPadding;
        var pixels = (byte*)MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height; k++)
        {
            pixels[2 * k] = 255;
        }

        recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        var x = GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            for (var y = 0; y < image.Height; y++)
            {
                for (var c = 0; c < image.Width; c++)
                {
                    pixels[(((GlyphPadding + y) * width) + x + c) * 2 + 1] = source[y * image.Width + c];
                }
            }

            recs[i] = new Rectangle(x, GlyphPadding, image.Width, image.Height);
            x += image.Width + 2 * GlyphPadding;
        }

        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>The title's letters alone, uploaded to the current GL context; null when the file could not be read. Once.</summary>
    public RlFont? UploadLetters()
    {
        thread.Join();
        return Upload(ref letters);
    }

    /// <summary>The full atlas, uploaded to the current GL context; null when the file could not be read. Once.</summary>
    public RlFont? UploadFull()
    {
        thread.Join();
        return Upload(ref full);
    }

    private RlFont? Upload(ref Atlas atlas)
    {
        if (atlas.Taken || atlas.Glyphs == null || atlas.Recs == null || atlas.Image.Data == null)
        {
            return null;
        }

        var texture = LoadTextureFromImage(atlas.Image);
        UnloadImage(atlas.Image);
        atlas.Image = default;
        atlas.Taken = true;
        if (texture.Id == 0)
        {
            UnloadFontData(atlas.Glyphs, atlas.Count);
            MemFree(atlas.Recs);
            return null;
        }

        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RlFont { BaseSize = Size, GlyphCount = atlas.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs };
    }

    public void Dispose()
    {
        thread.Join();
        Free(ref letters);
        Free(ref full);
    }

    private static void Free(ref Atlas atlas)
    {
        if (atlas.Taken)
        {
            return;
        }

        atlas.Taken = true;
        if (atlas.Image.Data != null)
        {
            UnloadImage(atlas.Image);
        }

        if (atlas.Glyphs != null)
        {
            UnloadFontData(atlas.Glyphs, atlas.Count);
        }

        if (atlas.Recs != null)
        {
            MemFree(atlas.Recs);
        }
    }
}
