using System.Numerics;
using System.Text;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Draws the screens: every graphic of the last layout, bottom first. Images become textured triangles from their
/// own geometry (so fills look exactly as the pure layout code computes them); labels are drawn from font atlases,
/// with their text encoded and measured again only when it changes.
/// </summary>
internal sealed unsafe class UIRenderer(TextureCache textures, FontCache fonts) : IDisposable
{
    private readonly UIGeometry geometry = new();

    /// <summary>What a label keeps between frames: its lines as UTF-8 and their widths at one pixel size.</summary>
    private sealed class TextState
    {
        public int Version = -1;
        public int FontGeneration = -1;
        public float PixelSize;
        public float WrapWidth;
        public FontCache.Entry? Font;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    public void Draw(IReadOnlyList<Graphic> graphics, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < graphics.Count; i++)
        {
            switch (graphics[i])
            {
                case UI.Image img:
                    DrawImage(img, screenHeight);
                    break;
                case TextLabel label:
                    DrawLabel(label, screenHeight);
                    break;
            }
        }

        var t = NativeTime.Start();
        Rlgl.DrawRenderBatchActive();
        NativeTime.Stop(t);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(UI.Image img, int screenHeight)
    {
        var colour = SceneRenderer.ToRl(img.DrawColor);
        if (colour.A == 0)
        {
            return;
        }

        var sprite = img.Sprite;
        Texture2D tex;
        Vector2 spritePx;
        Rect px;
        if (sprite is null)
        {
            tex = TextureCache.White;
            px = new Rect(0, 0, 1, 1);
            spritePx = Vector2.One;
        }
        else
        {
            tex = textures.Get(sprite.Texture);
            px = sprite.PixelRect.IsEmpty ? new Rect(0, 0, tex.Width, tex.Height) : sprite.PixelRect;
            spritePx = px.Size;
        }

        img.BuildGeometry(geometry, spritePx);
        var verts = geometry.Vertices;
        if (verts.Length == 0)
        {
            return;
        }

        var m = img.Transform.LocalToWorldMatrix;
        var tw = MathF.Max(1f, tex.Width);
        var th = MathF.Max(1f, tex.Height);
        // Textured quads, as raylib's own texture calls draw them (a triangle is a quad with its last corner twice):
        // the batch keeps the texture for quads, while switching to triangles would start a call with the default one.
        Rlgl.CheckRenderBatchLimit(verts.Length / 3 * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i + 2 < verts.Length; i += 3)
        {
            Corner(verts[i], m, px, tw, th, screenHeight);
            Corner(verts[i + 1], m, px, tw, th, screenHeight);
            Corner(verts[i + 2], m, px, tw, th, screenHeight);
            Corner(verts[i + 2], m, px, tw, th, screenHeight);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(UIVertex v, Matrix4x4 m, Rect px, float tw, float th, int screenHeight)
    {
        var w = Vector2.Transform(v.Position, m);
        // Sprite coordinates count from the bottom left; the texture's rows start at the top.
        Rlgl.TexCoord2f((px.X + v.Uv.X * px.Width) / tw, 1f - (px.Y + v.Uv.Y * px.Height) / th);
        Rlgl.Vertex2f(w.X, screenHeight - w.Y);
    }

    private void DrawLabel(TextLabel label, int screenHeight)
    {
        if (label.TextSpan.Length == 0 || label.DrawColor.A <= 0f)
        {
            return;
        }

        var m = label.Transform.LocalToWorldMatrix;
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var pixelSize = label.FontSize * scaleY;
        if (pixelSize < 1f)
        {
            return;
        }

        var rect = label.RectTransform.Rect;
        var state = label.RenderState as TextState ?? new TextState();
        label.RenderState = state;
        var wrapWidth = label.WordWrap ? rect.Width * scaleX : 0f;
        var entry = fonts.Get(label.Font ?? FontAsset.Default, pixelSize);
        if (state.Version != label.TextVersion || state.Font != entry || state.FontGeneration != entry.Generation
            || state.PixelSize != pixelSize || state.WrapWidth != wrapWidth)
        {
            fonts.Require(entry, label.TextSpan);
            Prepare(state, label.TextSpan, entry.Font, pixelSize, wrapWidth);
            state.Version = label.TextVersion;
            state.Font = entry;
            state.FontGeneration = entry.Generation;
            state.PixelSize = pixelSize;
            state.WrapWidth = wrapWidth;
        }

        var font = entry.Font;
        var lineStep = pixelSize * label.LineSpacing;
        var blockHeight = pixelSize + (state.Lines.Count - 1) * lineStep;
        var col = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;

        // Positions in the label's own space, in pixels along its axes; the top of the first line.
        var sx = scaleX > 0 ? 1f / scaleX : 0f;
        var sy = scaleY > 0 ? 1f / scaleY : 0f;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f * sy,
            _ => rect.Y + blockHeight * sy,
        };
        var angle = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        var outline = label.OutlineWidth * scaleY;
        var outlineColour = SceneRenderer.ToRl(label.OutlineColor);
        var colour = SceneRenderer.ToRl(label.DrawColor);
        for (var i = 0; i < state.Lines.Count; i++)
        {
            var w = state.Widths[i] * sx;
            var x = col switch
            {
                0 => rect.X,
                1 => rect.Center.X - w * 0.5f,
                _ => rect.XMax - w,
            };
            var local = new Vector2(x, top - i * lineStep * sy);
            var world = Vector2.Transform(local, m);
            var pos = new Vector2(world.X, screenHeight - world.Y);
            var t = NativeTime.Start();
            fixed (byte* text = state.Lines[i])
            {
                if (outline > 0f)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4f;
                        var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                        DrawTextPro(font, (sbyte*)text, pos + o, Vector2.Zero, -angle, pixelSize, 0f, outlineColour);
                    }
                }

                DrawTextPro(font, (sbyte*)text, pos, Vector2.Zero, -angle, pixelSize, 0f, colour);
            }

            NativeTime.Stop(t);
        }
    }

    /// <summary>
    /// Splits the text into lines (at '\n', and at spaces to fit <paramref name="wrapWidth"/> when above 0) and
    /// measures them. Line buffers are reused, so a label whose number changes allocates nothing here.
    /// </summary>
    private static void Prepare(TextState state, ReadOnlySpan<char> text, RlFont font, float pixelSize, float wrapWidth)
    {
        var count = 0;
        var rest = text;
        while (true)
        {
            var nl = rest.IndexOf('\n');
            var paragraph = nl < 0 ? rest : rest[..nl];
            if (wrapWidth <= 0f)
            {
                SetLine(state, count++, paragraph, font, pixelSize);
            }
            else
            {
                count = Wrap(state, count, paragraph.ToString(), font, pixelSize, wrapWidth);
            }

            if (nl < 0)
            {
                break;
            }

            rest = rest[(nl + 1)..];
        }

        state.Lines.RemoveRange(count, state.Lines.Count - count);
        state.Widths.RemoveRange(count, state.Widths.Count - count);
    }

    private static int Wrap(TextState state, int count, string paragraph, RlFont font, float pixelSize, float wrapWidth)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && SetLine(state, count, candidate, font, pixelSize) > wrapWidth)
            {
                SetLine(state, count++, line, font, pixelSize);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        SetLine(state, count++, line, font, pixelSize);
        return count;
    }

    /// <summary>Writes line <paramref name="index"/> as zero-terminated UTF-8 (reusing its buffer) and returns its measured width.</summary>
    private static float SetLine(TextState state, int index, ReadOnlySpan<char> line, RlFont font, float pixelSize)
    {
        var needed = Encoding.UTF8.GetByteCount(line) + 1;
        if (index == state.Lines.Count)
        {
            state.Lines.Add(new byte[Math.Max(16, needed)]);
            state.Widths.Add(0f);
        }
        else if (state.Lines[index].Length < needed)
        {
            state.Lines[index] = new byte[needed * 2];
        }

        var buffer = state.Lines[index];
        var n = Encoding.UTF8.GetBytes(line, buffer);
        buffer[n] = 0;
        float width;
        fixed (byte* p = buffer)
        {
            width = MeasureTextEx(font, (sbyte*)p, pixelSize, 0f).X;
        }

        state.Widths[index] = width;
        return width;
    }

    public void Dispose()
    {
    }
}
