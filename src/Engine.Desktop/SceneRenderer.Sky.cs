using System.Numerics;
using JellyReach.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = JellyReach.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The sky: a picture over the whole view, or a gradient drawn with the scene. An opaque gradient is drawn after the
/// opaque surfaces, only where none of them stands, so software GL colours each pixel once instead of painting the
/// whole view and then most of it again.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Sets the depth range (a GL 1.1 call, which every GL library exports; rlgl has none).</summary>
    private static readonly delegate* unmanaged<double, double, void> GlDepthRange =
        (delegate* unmanaged<double, double, void>)GlExports.Find("glDepthRange");

    /// <summary>How far beyond the view's edges (in clip space) a solid must reach to hide the whole sky.</summary>
    private const float ViewMargin = 1.01f;

    /// <summary>The shared unit box: a closed solid, so its faces fill its outline on screen.</summary>
    private static readonly Rendering.Mesh SolidBox = PrimitiveMeshes.Shared(PrimitiveShape.Box);

    /// <summary>Where this frame's gradient sky is drawn (set by <see cref="PlanSky"/>).</summary>
    private SkyPlacement sky;

    /// <summary>Whether the last frame drew its gradient sky (tests).</summary>
    internal bool SkyDrawn { get; private set; }

    /// <summary>Tests: draw an opaque gradient sky first over the whole view, as a GL without a depth range would.</summary>
    internal bool SkyAlwaysFirst { get; set; }

    /// <summary>
    /// Decides where this frame's gradient sky is drawn; called before the frame is cleared. True when the sky will
    /// paint every pixel before anything else is drawn, so the frame needs its depth cleared but not its colour.
    /// </summary>
    /// <remarks>
    /// Drawn behind the scene, the sky covers exactly the pixels no opaque surface wrote: it is drawn with the depth
    /// range pinned to the far end, so it passes only where the depth buffer still holds its clear value, and without
    /// blending, so those pixels get the colours the sky-first frame would have shown. Opaque surfaces replace what
    /// lies behind them (their alpha is 1), so the other pixels are the same either way. A textured surface may let
    /// what lies behind show through its texture's alpha, so while one is drawn the sky goes first, as does a
    /// see-through sky (blended over the clear colour) and the sky on a GL library without a depth range call.
    /// </remarks>
    public bool PlanSky(RenderWorld world, int width, int height)
    {
        var settings = world.Settings;
        if (world.MainCamera is not { } cam || settings.SkyTop is not { } top || settings.SkyTexture is not null)
        {
            sky = SkyPlacement.None;
            return false;
        }

        if (!SkyAlwaysFirst && HidesWholeView(world.Renderers, cam.ViewMatrix * cam.ProjectionMatrix(height > 0 ? (float)width / height : 1f)))
        {
            // A solid box fills the view (the backdrop of a level): every pixel is a solid surface's.
            sky = SkyPlacement.Hidden;
            return false;
        }

        var opaque = top.ToBytes().A == 255 && (settings.SkyBottom ?? top).ToBytes().A == 255;
        if (!opaque)
        {
            sky = SkyPlacement.First;
            return false;
        }

        sky = !SkyAlwaysFirst && GlDepthRange != null && !DrawsTexturedSolid(world.Renderers) ? SkyPlacement.Behind : SkyPlacement.First;
        return sky == SkyPlacement.First;
    }

    /// <summary>True when an opaque surface with a texture is among the renderers.</summary>
    private static bool DrawsTexturedSolid(IReadOnlyList<Renderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].SharedMaterial is { Texture: not null } mat && mat.Color.A >= OpaqueAlpha)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when one of the renderers is a solid, untextured box whose outline on screen holds the whole view.</summary>
    private static bool HidesWholeView(IReadOnlyList<Renderer> renderers, in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (ReferenceEquals(r.DrawnMesh, SolidBox) && r.SharedMaterial is not { Texture: not null }
                && (r.SharedMaterial?.Color.A ?? 1f) >= OpaqueAlpha && OutlineHoldsView(SolidBox.GetBounds(), r.Transform.DrawMatrix * viewProjection))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when the box, wholly between the near and far planes, covers the view: its outline on screen (the convex
    /// hull of its corners, which its front faces fill) holds every corner of the view with a margin.
    /// </summary>
    private static bool OutlineHoldsView(Bounds b, in Matrix4x4 toClip)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        for (var k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), toClip);
            if (!(c.W > 0f) || c.Z < -c.W || c.Z > c.W)
            {
                return false;
            }

            corners[k] = new Vector2(c.X / c.W, c.Y / c.W);
        }

        Span<Vector2> hull = stackalloc Vector2[16];
        var n = ConvexHull(corners, hull);
        for (var k = 0; k < 4; k++)
        {
            var view = new Vector2((k & 1) == 0 ? -ViewMargin : ViewMargin, (k & 2) == 0 ? -ViewMargin : ViewMargin);
            for (var e = 0; e < n; e++)
            {
                var a = hull[e];
                var edge = hull[(e + 1) % n] - a;
                var to = view - a;
                if (edge.X * to.Y - edge.Y * to.X <= 0f)
                {
                    return false;
                }
            }
        }

        return n >= 3;
    }

    /// <summary>The convex hull of <paramref name="points"/> counter-clockwise into <paramref name="hull"/> (monotone chain); returns its corner count. Sorts the points.</summary>
    private static int ConvexHull(Span<Vector2> points, Span<Vector2> hull)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            for (; j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)); j--)
            {
                points[j + 1] = points[j];
            }

            points[j + 1] = p;
        }

        var n = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (n >= 2 && Cross(hull[n - 2], hull[n - 1], points[i]) <= 0f)
            {
                n--;
            }

            hull[n++] = points[i];
        }

        for (int i = points.Length - 2, lower = n + 1; i >= 0; i--)
        {
            while (n >= lower && Cross(hull[n - 2], hull[n - 1], points[i]) <= 0f)
            {
                n--;
            }

            hull[n++] = points[i];
        }

        // The last corner is the first again.
        return n - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>A sky picture over the whole view, drawn before the scene (a plain gradient sky is drawn with the scene).</summary>
    public void DrawSky(RenderSettings settings, int width, int height)
    {
        if (settings.SkyTexture is { } picture)
        {
            var tex = textures.Get(picture);
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, ToRl(settings.SkyTop ?? EngineColor.White));
        }
    }

    /// <summary>
    /// The gradient sky: a quad just inside the far plane that fills the view, not blended when opaque and never
    /// written into the depth buffer. First, it is not depth tested either: every pixel gets its colour, and what is
    /// drawn after covers it wherever it stands. Behind, it is tested at the far end of the depth range, so only the
    /// pixels nothing covers take it.
    /// </summary>
    private static void DrawGradientSky(RenderSettings settings, Camera cam, float aspect, bool behind)
    {
        var top = settings.SkyTop ?? EngineColor.White;
        var tr = cam.Transform;
        var distance = cam.FarClip * 0.9f;
        var halfHeight = distance * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f) * 1.05f;
        var halfWidth = halfHeight * aspect;
        var centre = tr.Position + tr.Forward * distance;
        var right = tr.Right * halfWidth;
        var up = tr.Up * halfHeight;
        var t = ToRl(top);
        var b = ToRl(settings.SkyBottom ?? top);
        var blended = t.A < 255 || b.A < 255;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (behind)
        {
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            GlDepthRange(1.0, 1.0);
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        if (!blended)
        {
            Rlgl.DisableColorBlend();
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vertex(centre - right - up, b);
        Vertex(centre + right - up, b);
        Vertex(centre + right + up, t);
        Vertex(centre - right + up, t);
        Rlgl.End();
        Rlgl.SetTexture(0);
        var flush = NativeTime.Start();
        Rlgl.DrawRenderBatchActive();
        NativeTime.Stop(flush);
        if (behind)
        {
            GlDepthRange(0.0, 1.0);
            Rlgl.EnableDepthMask();
        }

        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Where the frame's gradient sky is drawn.</summary>
    private enum SkyPlacement
    {
        /// <summary>No gradient sky this frame.</summary>
        None,

        /// <summary>Over the whole view before the scene.</summary>
        First,

        /// <summary>After the opaque surfaces, where none stands.</summary>
        Behind,

        /// <summary>Not at all: a solid surface covers the whole view.</summary>
        Hidden,
    }
}
