using System.Numerics;
using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border strips keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> is drawn, as <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}

/// <summary>The shape of the filled part of a <see cref="ImageType.Filled"/> image.</summary>
public enum FillMethod
{
    /// <summary>A strip from the left edge (or from the right, with <see cref="FillOrigin.End"/>).</summary>
    Horizontal,

    /// <summary>A strip from the bottom edge (or from the top, with <see cref="FillOrigin.End"/>).</summary>
    Vertical,

    /// <summary>A pie slice around the centre, from 12 o'clock (or from 6 o'clock, with <see cref="FillOrigin.End"/>).</summary>
    Radial360,
}

/// <summary>Where a fill starts: left, bottom or 12 o'clock (<see cref="Start"/>), or right, top or 6 o'clock (<see cref="End"/>).</summary>
public enum FillOrigin
{
    Start,
    End,
}

/// <summary>
/// A screen image: a <see cref="Sprite"/> tinted by <see cref="Graphic.Color"/>, or a plain rectangle of that colour
/// when it has no sprite. A filled image shows <see cref="FillAmount"/> (always kept within 0..1) of itself.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Radial fills turn clockwise on screen (false: anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled fraction; values outside 0..1 are clamped when set (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Keep the sprite's width-to-height ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>For sliced images: a border in sprite pixels (left, bottom, right, top) used instead of the sprite's own when not zero.</summary>
    public Vector4 SliceBorder { get; set; }

    /// <summary>For sliced images: sprite pixels per canvas unit of the border (2 halves the drawn border).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// Writes the triangles this image draws, in its local space (canvas units) with sprite texture coordinates.
    /// <paramref name="spritePixelSize"/> is the sprite's size in pixels (needed for aspect and nine-slice; any value
    /// works for a plain colour).
    /// </summary>
    public void BuildGeometry(UIGeometry geometry, Vector2 spritePixelSize)
    {
        geometry.Clear();
        var rect = RectTransform.Rect;
        if (PreserveAspect && Sprite is not null && spritePixelSize.X > 0 && spritePixelSize.Y > 0)
        {
            rect = FitAspect(rect, spritePixelSize.X / spritePixelSize.Y);
        }

        var fullUv = new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && (SliceBorder != Vector4.Zero || Sprite.Border != Vector4.Zero):
                AddSliced(geometry, rect, spritePixelSize, SliceBorder != Vector4.Zero ? SliceBorder : Sprite.Border, MathF.Max(1e-3f, PixelsPerUnitMultiplier));
                break;
            case ImageType.Filled:
                AddFilled(geometry, rect, FillMethod, FillOrigin, FillClockwise, fillAmount);
                break;
            default:
                geometry.AddQuad(rect, fullUv);
                break;
        }
    }

    /// <summary>The largest rectangle of the given width/height ratio centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (r.IsEmpty || aspect <= 0)
        {
            return r;
        }

        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>The filled part of a rectangle as triangles, texture coordinates following the positions.</summary>
    public static void AddFilled(UIGeometry g, Rect r, FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f || r.IsEmpty)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * amount;
                    var x0 = origin == FillOrigin.Start ? 0f : 1f - amount;
                    g.AddQuad(new Rect(origin == FillOrigin.Start ? r.X : r.XMax - w, r.Y, w, r.Height), new Rect(x0, 0, amount, 1));
                    break;
                }

            case FillMethod.Vertical:
                {
                    var h = r.Height * amount;
                    var y0 = origin == FillOrigin.Start ? 0f : 1f - amount;
                    g.AddQuad(new Rect(r.X, origin == FillOrigin.Start ? r.Y : r.YMax - h, r.Width, h), new Rect(0, y0, 1, amount));
                    break;
                }

            default:
                AddRadial(g, r, origin, clockwise, amount);
                break;
        }
    }

    private static void AddRadial(UIGeometry g, Rect r, FillOrigin origin, bool clockwise, float amount)
    {
        // Work in the unit square [-1, 1]²: the sweep is measured there, so a quarter fill always reaches the middle
        // of a side and an eighth a corner, whatever the rectangle's shape.
        var sweep = amount * MathF.PI * 2f;
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = 0f;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI * (0.25f + 0.5f * k);
            if (corner < sweep)
            {
                angles[n++] = corner;
            }
        }

        angles[n++] = sweep;
        var centre = Vertex(r, Vector2.Zero);
        var prev = Vertex(r, SquarePoint(angles[0], origin, clockwise));
        for (var i = 1; i < n; i++)
        {
            var next = Vertex(r, SquarePoint(angles[i], origin, clockwise));
            g.AddTriangle(centre, prev, next);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (from the start direction, in the turning sense) meets the unit square.</summary>
    private static Vector2 SquarePoint(float angle, FillOrigin origin, bool clockwise)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle)); // from 12 o'clock, clockwise (y up)
        if (!clockwise)
        {
            d.X = -d.X;
        }

        if (origin == FillOrigin.End)
        {
            d = -d;
        }

        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static UIVertex Vertex(Rect r, Vector2 unit)
    {
        var uv = (unit + Vector2.One) * 0.5f;
        return new UIVertex(r.Min + uv * r.Size, uv);
    }

    private static void AddSliced(UIGeometry g, Rect r, Vector2 spritePx, Vector4 border, float pixelsPerUnit)
    {
        // Borders in canvas units (left, bottom, right, top), shrunk together when the rectangle is too small for them.
        var l = border.X / pixelsPerUnit;
        var b = border.Y / pixelsPerUnit;
        var rr = border.Z / pixelsPerUnit;
        var t = border.W / pixelsPerUnit;
        var sx = l + rr > r.Width && l + rr > 0 ? r.Width / (l + rr) : 1f;
        var sy = b + t > r.Height && b + t > 0 ? r.Height / (b + t) : 1f;
        l *= sx;
        rr *= sx;
        b *= sy;
        t *= sy;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        var px = new Vector2(MathF.Max(1f, spritePx.X), MathF.Max(1f, spritePx.Y));
        Span<float> us = [0f, border.X / px.X, 1f - border.Z / px.X, 1f];
        Span<float> vs = [0f, border.Y / px.Y, 1f - border.W / px.Y, 1f];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                g.AddQuad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
            }
        }
    }
}
