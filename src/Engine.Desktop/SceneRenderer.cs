using System.Numerics;
using JellyReach.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = JellyReach.Engine.Rendering.Color;
using EngineMaterial = JellyReach.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Draws a host's 3D scene: the key light's shadow map, then the main camera's view of every enabled renderer with
/// the lit shader (soft ambient, shadows, highlights, rounded box edges and tiles as the materials ask, fog from the
/// render settings), the solid surfaces first, then the sky where they left the view empty (see
/// SceneRenderer.Sky.cs), then the blended surfaces and the particles.
/// </summary>
/// <remarks>
/// The world is left-handed (a camera looking along +Z shows +X on the right) and OpenGL is right-handed. The camera
/// matrices map our view straight to clip space (see <see cref="Camera.ViewMatrix"/>), which mirrors the picture
/// compared with OpenGL's own convention, so triangles that face us wind the other way on screen: while the scene is
/// drawn, OpenGL culls its "front" faces instead of its back faces. System.Numerics matrices (row vectors) are handed
/// to raylib transposed.
/// <para>Each shader has a second build for meshes with a ring skin (the jelly arms): it places the tube's vertices
/// from the nodes' frames, handed over with every draw, in the shadow map and in the view alike.</para>
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int EvictAfterFrames = 600;

    /// <summary>A material at least this opaque is drawn with the solid surfaces (its alpha is a full byte).</summary>
    private const float OpaqueAlpha = 0.999f;

    private readonly TextureCache textures;
    private readonly List<GpuMesh> live = new();
    private readonly List<Renderer> transparent = new();
    // One build of the lit shader per surface kind and ring skin, made when first drawn with (see ProgramFor).
    private readonly LitProgram?[] programs = new LitProgram?[2 * ((int)SurfaceKind.All + 1)];
    private readonly List<LitProgram> made = new();
    private FrameUniforms frameUniforms;
    private Matrix4x4 viewProjection;
    private int frame;

    /// <summary>When set, the next drawn frame's main pass is written into it (benchmarks read it); null after that frame.</summary>
    internal SceneDrawLog? DrawLog { get; set; }

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        // The plain matte builds are made now, so a GL that cannot compile the lit shader fails at the window's start.
        ProgramFor(SurfaceKind.None, ringSkin: false);
        ProgramFor(SurfaceKind.None, ringSkin: true);
        LoadShadows();
    }

    /// <summary>Meshes with a GPU copy right now.</summary>
    public int LiveMeshCount => live.Count;

    /// <summary>Draws the scene of <paramref name="world"/> seen by its main camera into the current frame.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        frame++;
        var cam = world.MainCamera;
        if (cam is null)
        {
            EvictUnused();
            return;
        }

        var aspect = height > 0 ? (float)width / height : 1f;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        viewProjection = view * proj;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var lightDirection = SetLight(world.MainLight);
        var shadowed = DrawShadowMap(world, cam, aspect, lightDirection);
        SetShadows(shadowed);

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        SetFog(world.Settings, cam.Transform.Position, cam.Transform.Forward);
        SkyDrawn = sky is SkyPlacement.First or SkyPlacement.Behind;
        if (sky == SkyPlacement.First)
        {
            DrawGradientSky(world.Settings, cam, aspect, behind: false);
        }

        DrawLog?.BeginFrame(view, proj, lightDirection, cam.ClearColor);

        transparent.Clear();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.SharedMaterial?.Color.A ?? 1f) < OpaqueAlpha)
            {
                transparent.Add(r);
                continue;
            }

            DrawRenderer(r);
        }

        if (sky == SkyPlacement.Behind)
        {
            DrawGradientSky(world.Settings, cam, aspect, behind: true);
        }

        // Blended surfaces after the solid ones (and the sky), so what lies behind them is already there.
        for (var i = 0; i < transparent.Count; i++)
        {
            DrawRenderer(transparent[i]);
        }

        DrawParticles(world, cam);
        if (DrawLog is { } log)
        {
            log.EndFrame();
            DrawLog = null;
        }

        var flush = NativeTime.Start();
        Rlgl.DrawRenderBatchActive();
        NativeTime.Stop(flush);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        EvictUnused();
    }

    /// <summary>Hands the light to the lit shader; returns the direction its rays travel in.</summary>
    private Vector3 SetLight(DirectionalLight? light)
    {
        Vector3 dir;
        Vector3 colour;
        Vector3 ambient;
        if (light is null)
        {
            // No light in the scene: a soft light from above and in front, so shapes still read as 3D.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            colour = new Vector3(0.75f);
            ambient = new Vector3(0.35f);
        }
        else
        {
            dir = light.Direction;
            var c = light.Color;
            colour = new Vector3(c.R, c.G, c.B) * light.Intensity;
            var a = light.AmbientColor;
            ambient = new Vector3(a.R, a.G, a.B);
        }

        frameUniforms.LightDirection = dir;
        frameUniforms.LightColor = colour;
        frameUniforms.Ambient = ambient;
        return dir;
    }

    private void SetShadows(bool on)
    {
        frameUniforms.ShadowParameters = new Vector4(0.75f / ShadowMapSize, 1.5f * shadowTexelWorld, 0.0008f, on ? 1f : 0f);
        frameUniforms.Shadowed = on;
        frameUniforms.LightViewProjection = lightViewProjection;

        if (on)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void SetFog(RenderSettings settings, Vector3 viewPosition, Vector3 viewForward)
    {
        var c = settings.FogColor;
        frameUniforms.ViewPosition = viewPosition;
        frameUniforms.ViewForward = viewForward;
        frameUniforms.FogColor = new Vector4(c.R, c.G, c.B, c.A);
        frameUniforms.FogParameters = new Vector2(settings.FogDensity, settings.FogStart);
    }

    /// <summary>The build of the lit shader for a surface kind, made on first use.</summary>
    private LitProgram ProgramFor(SurfaceKind kind, bool ringSkin)
    {
        var index = (int)kind + (ringSkin ? (int)SurfaceKind.All + 1 : 0);
        if (programs[index] is { } p)
        {
            return p;
        }

        p = new LitProgram(VertexShader(ringSkin), FragmentShader(kind));
        programs[index] = p;
        made.Add(p);
        return p;
    }

    /// <summary>What the lit shader needs to draw a material: the work its surface asks for, nothing more.</summary>
    private static SurfaceKind KindOf(EngineMaterial? mat)
    {
        if (mat is null)
        {
            return SurfaceKind.None;
        }

        var kind = mat.Texture is not null ? SurfaceKind.Textured : SurfaceKind.None;
        if (mat.Unlit)
        {
            return kind | SurfaceKind.Unlit;
        }

        if (mat.Specular > 0f || mat.RimLight > 0f || mat.Translucency > 0f)
        {
            return kind | SurfaceKind.Glossy;
        }

        return kind | (mat.Bevel > 0f ? SurfaceKind.Bevel : 0) | (mat.TileSize > 0f ? SurfaceKind.Tiles : 0);
    }

    private void DrawRenderer(Renderer r)
    {
        var mesh = r.DrawnMesh;
        if (mesh is null)
        {
            return;
        }

        var gpu = GpuFor(mesh);
        gpu.Sync();
        gpu.LastDrawnFrame = frame;
        var world = r.Transform.DrawMatrix;
        if (!gpu.Drawable || gpu.OutsideView(world, viewProjection))
        {
            return;
        }

        var mat = r.SharedMaterial;
        var program = ProgramFor(KindOf(mat), gpu.RingSkinned);
        program.UseInFrame(frame, frameUniforms);
        if (gpu.RingSkinned)
        {
            program.SetRingFrames(gpu.RingRows);
        }

        var colour = mat?.Color ?? EngineColor.White;
        var map = &program.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRl(colour);
        map->Texture = mat?.Texture is { } tex ? textures.Get(tex) : TextureCache.White;
        program.SetSurface(mat, r.ReceiveShadows, world);
        var model = Matrix4x4.Transpose(world);
        var t = NativeTime.Start();
        DrawMesh(gpu.Native, program.Material, model);
        NativeTime.Stop(t);
        DrawLog?.Drawn(mesh, world, colour);
    }

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var effects = world.Particles;
        if (effects.Count == 0)
        {
            return;
        }

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var ps = fx.Particles;
            if (ps.Length == 0)
            {
                continue;
            }

            Rlgl.CheckRenderBatchLimit(ps.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var c = ToRl(fx.ColorOf(p));
                var h = fx.SizeOf(p) * 0.5f;
                var a = p.Position - right * h - up * h;
                var b = p.Position - right * h + up * h;
                var cc = p.Position + right * h + up * h;
                var d = p.Position + right * h - up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        var t = NativeTime.Start();
        Rlgl.DrawRenderBatchActive();
        NativeTime.Stop(t);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private GpuMesh GpuFor(Rendering.Mesh mesh)
    {
        if (mesh.GpuState is GpuMesh g)
        {
            return g;
        }

        g = new GpuMesh(mesh);
        mesh.GpuState = g;
        live.Add(g);
        return g;
    }

    /// <summary>Drops GPU copies of meshes that have not been drawn for a while (for example after a scene reload).</summary>
    private void EvictUnused()
    {
        if (frame % 120 != 0)
        {
            return;
        }

        for (var i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            if (frame - g.LastDrawnFrame > EvictAfterFrames || !ReferenceEquals(g.Source.GpuState, g))
            {
                g.Dispose();
                live.RemoveAt(i);
            }
        }
    }

    internal static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var g in live)
        {
            g.Dispose();
        }

        live.Clear();
        foreach (var p in made)
        {
            p.Dispose();
        }

        made.Clear();
        Array.Clear(programs);
        UnloadShadows();
    }

    /// <summary>What a build of the lit shader draws: each flag adds its work to every pixel of the surface.</summary>
    [Flags]
    private enum SurfaceKind
    {
        None = 0,
        Glossy = 1,
        Textured = 2,
        Bevel = 4,
        Tiles = 8,
        Unlit = 16,
        All = 31,
    }

    /// <summary>The frame's light, shadow and fog, handed to each build of the lit shader on its first draw of the frame.</summary>
    private struct FrameUniforms
    {
        public Vector3 LightDirection;
        public Vector3 LightColor;
        public Vector3 Ambient;
        public Vector4 ShadowParameters;
        public bool Shadowed;
        public Matrix4x4 LightViewProjection;
        public Vector3 ViewPosition;
        public Vector3 ViewForward;
        public Vector4 FogColor;
        public Vector2 FogParameters;
    }

    /// <summary>Three directions laid out one after the other, as a GLSL vec3[3].</summary>
    private readonly record struct Matrix3Columns(Vector3 X, Vector3 Y, Vector3 Z);

    /// <summary>One build of the lit shader with its raylib material and uniform locations.</summary>
    private sealed class LitProgram : IDisposable
    {
        private RlMaterial material;
        private readonly Shader shader;
        private readonly int locLightDir;
        private readonly int locLightColor;
        private readonly int locAmbient;
        private readonly int locViewPos;
        private readonly int locViewForward;
        private readonly int locFogColor;
        private readonly int locFogParams;
        private readonly int locSurface;
        private readonly int locShape;
        private readonly int locShadowMap;
        private readonly int locLightVP;
        private readonly int locShadowParams;
        private readonly int locBoxSize;
        private readonly int locBoxAxes;
        private readonly int locRingFrames;
        private int preparedFrame = -1;
        private bool surfaceSet;
        private Vector4 lastSurface;
        private Vector4 lastShape;

        public LitProgram(string vertexShader, string fragmentShader)
        {
            shader = LoadShaderFromMemory(vertexShader, fragmentShader);
            if (!IsShaderValid(shader))
            {
                throw new InvalidOperationException("The lit shader did not compile (see the log above); OpenGL 3.3 is needed.");
            }

            material = LoadMaterialDefault();
            material.Shader = shader;
            locLightDir = GetShaderLocation(shader, "lightDir");
            locLightColor = GetShaderLocation(shader, "lightColor");
            locAmbient = GetShaderLocation(shader, "ambientColor");
            locViewPos = GetShaderLocation(shader, "viewPos");
            locViewForward = GetShaderLocation(shader, "viewForward");
            locFogColor = GetShaderLocation(shader, "fogColor");
            locFogParams = GetShaderLocation(shader, "fogParams");
            locSurface = GetShaderLocation(shader, "surface");
            locShape = GetShaderLocation(shader, "shape");
            locShadowMap = GetShaderLocation(shader, "shadowMap");
            locLightVP = GetShaderLocation(shader, "lightVP");
            locShadowParams = GetShaderLocation(shader, "shadowParams");
            locBoxSize = GetShaderLocation(shader, "boxSize");
            locBoxAxes = GetShaderLocation(shader, "boxAxes");
            locRingFrames = GetShaderLocation(shader, "ringFrames");
        }

        public ref RlMaterial Material => ref material;

        /// <summary>
        /// Makes this build current for a draw; on its first draw of a frame it is handed the frame's light, shadow
        /// and fog (a build nothing draws with this frame is left alone).
        /// </summary>
        public void UseInFrame(int frame, in FrameUniforms u)
        {
            if (preparedFrame == frame)
            {
                return;
            }

            preparedFrame = frame;
            SetShaderValue(shader, locLightDir, u.LightDirection, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locLightColor, u.LightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locAmbient, u.Ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locShadowParams, u.ShadowParameters, ShaderUniformDataType.Vec4);
            if (u.Shadowed)
            {
                SetShaderValueMatrix(shader, locLightVP, Matrix4x4.Transpose(u.LightViewProjection));
                var slot = ShadowSlot;
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniform(locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            }

            SetShaderValue(shader, locViewPos, u.ViewPosition, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locViewForward, u.ViewForward, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locFogColor, u.FogColor, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, locFogParams, u.FogParameters, ShaderUniformDataType.Vec2);
            surfaceSet = false;
        }

        /// <summary>Hands a bent mesh's node frames to the skinned build (see <see cref="GpuMesh.RingRows"/>).</summary>
        public void SetRingFrames(ReadOnlySpan<Vector4> rows) => SetRingRows(shader, locRingFrames, rows);

        public void SetSurface(EngineMaterial? mat, bool receivesShadows, in Matrix4x4 model)
        {
            if (mat is not null && mat.Bevel > 0f && locBoxSize >= 0)
            {
                // The box's size and unit axes in the world, for its rounded edges.
                var ax = new Vector3(model.M11, model.M12, model.M13);
                var ay = new Vector3(model.M21, model.M22, model.M23);
                var az = new Vector3(model.M31, model.M32, model.M33);
                var size = new Vector3(ax.Length(), ay.Length(), az.Length());
                SetShaderValue(shader, locBoxSize, size, ShaderUniformDataType.Vec3);
                var axes = new Matrix3Columns(ax / MathF.Max(size.X, 1e-6f), ay / MathF.Max(size.Y, 1e-6f), az / MathF.Max(size.Z, 1e-6f));
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniform(locBoxAxes, &axes, (int)ShaderUniformDataType.Vec3, 3);
            }

            Vector4 surface;
            Vector4 shape;
            if (mat is null)
            {
                surface = new Vector4(0f, 16f, 0f, 0f);
                shape = new Vector4(0f, 0f, receivesShadows ? 1f : 0f, 0f);
            }
            else
            {
                // Smoothness 0..1 as a highlight exponent from 4 to about 180.
                var shininess = 4f * MathF.Pow(45f, Math.Clamp(mat.Smoothness, 0f, 1f));
                surface = new Vector4(mat.Specular, shininess, mat.RimLight, mat.Translucency);
                shape = new Vector4(mat.Bevel, mat.TileSize, receivesShadows ? 1f : 0f, mat.Unlit ? 1f : 0f);
            }

            // Most draws in a row share a material: the same values are not sent again.
            if (surfaceSet && surface == lastSurface && shape == lastShape)
            {
                return;
            }

            SetShaderValue(shader, locSurface, surface, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, locShape, shape, ShaderUniformDataType.Vec4);
            lastSurface = surface;
            lastShape = shape;
            surfaceSet = true;
        }

        public void Dispose()
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
            UnloadMaterial(material); // also unloads its shader
        }
    }
}
