/*
 * Loads the title's glyphs from the default font, packs them with PreparedFont.PackInOneRow and
 * compares the atlas with each glyph's own picture, pixel by pixel. The glyphs, atlas and
 * rectangles are native memory, so they are released in the finally block even when an assertion
 * fails.
 */
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>
/// The loading frame's title atlas holds each of the title's letters where its rectangle says (raylib's own
/// packing, sized from the glyphs' area, dropped the last of a few large letters: the title read "REAC").
/// </summary>
public sealed unsafe class PreparedFontTests
{
    [Fact]
    public void EveryLetterOfTheTitle_IsInTheAtlas_WhereItsRectangleSays()
    {
        var data = File.ReadAllBytes(Path.Combine(ContentLibrary.DefaultDirectory, Engine.Rendering.FontAsset.DefaultPath));
        // Each distinct letter of the title once; repeats would need no second picture.
        var letters = "JELYRACH".Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        // The arrays need pinning only while raylib reads them.
        fixed (byte* bytes = data)
        fixed (int* cps = letters)
        {
            glyphs = LoadFontData(bytes, data.Length, 96, cps, letters.Length, FontType.Default);
        }

        Assert.True(glyphs != null);
        var atlas = PreparedFont.PackInOneRow(glyphs, letters.Length, out var recs);
        try
        {
            var pixels = (byte*)atlas.Data;
            // The right edge of the previous letter. Starting at 0, it also rules out a negative X
            // for the first.
            var right = 0f;
            for (var i = 0; i < letters.Length; i++)
            {
                var glyph = glyphs[i].Image;
                var r = recs[i];
                Assert.True(glyph.Width > 0 && glyph.Height > 0, $"{(char)letters[i]} has no picture");
                Assert.Equal((glyph.Width, glyph.Height), ((int)r.Width, (int)r.Height));
                Assert.True(r.X >= right && r.X + r.Width <= atlas.Width && r.Y >= 0 && r.Y + r.Height <= atlas.Height, $"{(char)letters[i]} at {r.X},{r.Y} outside {atlas.Width}x{atlas.Height} or over the one before");
                right = r.X + r.Width;
                for (var y = 0; y < glyph.Height; y++)
                {
                    for (var x = 0; x < glyph.Width; x++)
                    {
                        // Two bytes per pixel, white and then the glyph's coverage. In an atlas
                        // 200 wide, pixel (3, 1) of a letter at (10, 2) starts at (3 * 200 + 13) *
                        // 2 = 1226.
                        var k = (((int)r.Y + y) * atlas.Width + (int)r.X + x) * 2;
                        Assert.Equal((255, ((byte*)glyph.Data)[y * glyph.Width + x]), (pixels[k], pixels[k + 1]));
                    }
                }
            }
        }
        finally
        {
            UnloadImage(atlas);
            UnloadFontData(glyphs, letters.Length);
            MemFree(recs);
        }
    }
}
