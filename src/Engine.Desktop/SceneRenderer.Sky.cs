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

    /// <summary>Where this frame's gradient sky is drawn (set by <see cref="PlanSky"/>).</summary>
    private SkyPlacement sky;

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
    public bool PlanSky(RenderWorld world)
    {
        var settings = world.Settings;
        if (world.MainCamera is null || settings.SkyTop is not { } top || settings.SkyTexture is not null)
        {
            sky = SkyPlacement.None;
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
    }
}
