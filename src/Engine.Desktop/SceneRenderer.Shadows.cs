using System.Numerics;
using JellyReach.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The key light's shadow map: before the scene is drawn, every renderer that casts shadows is drawn from the light
/// into a small depth texture that covers what the camera sees around the plane of play; the lit shader then looks
/// up whether the light reaches each point.
/// </summary>
/// <remarks>
/// Software GL pays for every texel, so the map is small (<see cref="ShadowMapSize"/>) and is fitted tightly to the
/// slab of the world the camera shows (from just in front of the plane of play to just behind the backdrop). Its
/// centre moves in whole texels, so shadow edges do not crawl while the camera follows the hero.
/// </remarks>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Width and height of the shadow map in texels.</summary>
    internal const int ShadowMapSize = 384;

    /// <summary>The slab of the world that receives shadows: world z from here…</summary>
    private const float ShadowSlabFront = 2.5f;

    /// <summary>…to here (the backdrop stands at about z = -3.5).</summary>
    private const float ShadowSlabBack = -4.5f;

    /// <summary>How far toward the light casters outside the view may stand, world units.</summary>
    private const float CasterReach = 40f;

    /// <summary>The shadow map's texture slot: far above the ones raylib gives a material's maps.</summary>
    private const int ShadowSlot = 10;

    private uint shadowFbo;
    private uint shadowDepth;
    private bool shadowsReady;
    private Shader depthShader;
    private RlMaterial depthMaterial;
    private Shader bentDepthShader;
    private RlMaterial bentDepthMaterial;
    private int locBentDepthRingFrames;
    private Matrix4x4 lightViewProjection;
    private float shadowTexelWorld;
    private readonly Vector3[] slabCorners = new Vector3[8];

    private void LoadShadows()
    {
        depthShader = LoadShaderFromMemory(DepthVertexShader(ringSkin: false), DepthFragmentShader);
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        bentDepthShader = LoadShaderFromMemory(DepthVertexShader(ringSkin: true), DepthFragmentShader);
        bentDepthMaterial = LoadMaterialDefault();
        bentDepthMaterial.Shader = bentDepthShader;
        locBentDepthRingFrames = GetShaderLocation(bentDepthShader, "ringFrames");
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        if (shadowFbo == 0 || shadowDepth == 0 || !IsShaderValid(depthShader) || !IsShaderValid(bentDepthShader))
        {
            Log.Warning("Shadows are off: the shadow map could not be made on this GL.");
            return;
        }

        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        // Compared by the sampler itself: one lookup gives the share of the four nearest texels the light reaches.
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        if (!DepthCompare.TrySwitchOn(shadowDepth))
        {
            Log.Warning("Shadows are off: the shadow map cannot be compared by its sampler on this GL.");
            return;
        }

        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowsReady = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!shadowsReady)
        {
            Log.Warning("Shadows are off: the shadow map's framebuffer is not complete on this GL.");
        }
    }

    /// <summary>Draws the casters into the shadow map; false when there is nothing to shadow with.</summary>
    private bool DrawShadowMap(RenderWorld world, Camera cam, float aspect, Vector3 lightDirection)
    {
        if (!shadowsReady || !world.Quality.Shadows || world.MainLight is null)
        {
            return false;
        }

        FitLight(cam, aspect, lightDirection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Back faces into the map: the lit side of a surface then lies in front of what it is tested against.
        Rlgl.SetCullFace(CullBack);

        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.SharedMaterial?.Unlit == true || r.DrawnMesh is not { } mesh)
            {
                continue;
            }

            var gpu = GpuFor(mesh);
            gpu.Sync();
            gpu.LastDrawnFrame = frame;
            if (gpu.Drawable && !gpu.OutsideView(r.Transform.DrawMatrix, lightViewProjection))
            {
                if (gpu.RingSkinned)
                {
                    SetRingRows(bentDepthShader, locBentDepthRingFrames, gpu.RingRows);
                }

                var t = NativeTime.Start();
                DrawMesh(gpu.Native, gpu.RingSkinned ? bentDepthMaterial : depthMaterial, Matrix4x4.Transpose(r.Transform.DrawMatrix));
                NativeTime.Stop(t);
            }
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        return true;
    }

    /// <summary>
    /// Fits the light's orthographic box around the slab of the world the camera sees, extended toward the light
    /// for casters standing outside the view.
    /// </summary>
    private void FitLight(Camera cam, float aspect, Vector3 lightDirection)
    {
        var forward = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(forward.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);

        var tr = cam.Transform;
        var tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var origin = tr.Position;
        var k = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var sx = (corner & 1) == 0 ? -1f : 1f;
            var sy = (corner & 2) == 0 ? -1f : 1f;
            var dir = tr.Forward + tr.Right * (sx * tan * aspect) + tr.Up * (sy * tan);
            slabCorners[k++] = OnPlane(origin, dir, ShadowSlabFront);
            slabCorners[k++] = OnPlane(origin, dir, ShadowSlabBack);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < slabCorners.Length; i++)
        {
            var p = slabCorners[i];
            var l = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }

        var halfWidth = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 0.5f;
        shadowTexelWorld = 2f * halfWidth / ShadowMapSize;
        var cx = MathF.Round((min.X + max.X) * 0.5f / shadowTexelWorld) * shadowTexelWorld;
        var cy = MathF.Round((min.Y + max.Y) * 0.5f / shadowTexelWorld) * shadowTexelWorld;
        var near = min.Z - CasterReach;
        var far = max.Z + 1f;

        // World to light space (x right, y up, z along the light, row vectors), then the box to clip space.
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -cx, -cy, 0f, 1f);
        var projection = new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfWidth, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
        lightViewProjection = view * projection;
    }

    /// <summary>Where the ray from <paramref name="origin"/> along <paramref name="dir"/> meets the plane z = <paramref name="z"/> (or a far point when it never does).</summary>
    private static Vector3 OnPlane(Vector3 origin, Vector3 dir, float z)
    {
        var t = MathF.Abs(dir.Z) > 1e-5f ? (z - origin.Z) / dir.Z : -1f;
        return t > 0f && t < 500f ? origin + dir * t : origin + Vector3.Normalize(dir) * 60f;
    }

    /// <summary>Sets a skinned shader's node frames (three rows per node).</summary>
    private static void SetRingRows(Shader shader, int location, ReadOnlySpan<Vector4> rows)
    {
        fixed (Vector4* p = rows)
        {
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, rows.Length);
        }
    }

    /// <summary>
    /// Turns on the depth comparison of a depth texture, which rlgl has no call for: straight through the GL
    /// library's own entry points (plain GL 1.1 calls, which every GL library exports), on the window's thread.
    /// </summary>
    private static class DepthCompare
    {
        private const uint Texture2D = 0x0DE1;
        private const uint TextureCompareMode = 0x884C;
        private const uint TextureCompareFunc = 0x884D;
        private const int CompareRefToTexture = 0x884E;
        private const int LessOrEqual = 0x0203;

        public static bool TrySwitchOn(uint texture)
        {
            var bindTexture = (delegate* unmanaged<uint, uint, void>)GlExports.Find("glBindTexture");
            var texParameter = (delegate* unmanaged<uint, uint, int, void>)GlExports.Find("glTexParameteri");
            if (bindTexture == null || texParameter == null)
            {
                return false;
            }

            bindTexture(Texture2D, texture);
            texParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
            texParameter(Texture2D, TextureCompareFunc, LessOrEqual);
            bindTexture(Texture2D, 0);
            return true;
        }
    }

    private void UnloadShadows()
    {
        if (shadowDepth != 0)
        {
            Rlgl.UnloadTexture(shadowDepth);
        }

        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
        }

        // Unloads the depth shaders with them.
        depthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        UnloadMaterial(depthMaterial);
        bentDepthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        UnloadMaterial(bentDepthMaterial);
    }
}
