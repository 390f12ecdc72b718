using System.Numerics;
using JellyReach.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineMesh = JellyReach.Engine.Rendering.Mesh;
using RlFont = Raylib_cs.Font;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace JellyReach.Engine.Desktop;

/// <summary>Turns content paths into file paths and remembers which missing files were already reported.</summary>
internal sealed class ContentFiles(string root)
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Root, path);

    /// <summary>The file for a content path, or null (and one error line per path) when it does not exist.</summary>
    public string? Existing(string path, string what)
    {
        var full = Resolve(path);
        var kind = IO.InputFile.KindOf(full);
        if (kind == IO.FileKind.Regular)
        {
            return full;
        }

        // Only a regular file goes to the loaders: a pipe would keep them waiting, a device reading for ever.
        if (reported.Add(full))
        {
            Log.Error(kind == IO.FileKind.Missing ? $"{what} file not found: {full}" : $"{what} file {full} is {IO.InputFile.Describe(kind)}, not a regular file; it is not loaded.");
        }

        return null;
    }
}

/// <summary>One GPU texture per image file; missing files draw as plain white.</summary>
internal sealed class TextureCache(ContentFiles files) : IDisposable
{
    private readonly Dictionary<string, RlTexture> loaded = new(StringComparer.Ordinal);
    private readonly List<Texture> handedOut = new();

    private sealed class Entry(RlTexture texture)
    {
        public readonly RlTexture Texture = texture;
    }

    /// <summary>The texture for an asset, loading it on first use; a white 1 × 1 texture when the file is missing.</summary>
    public RlTexture Get(Texture asset)
    {
        if (asset.GpuState is Entry e)
        {
            return e.Texture;
        }

        var tex = White;
        var full = files.Existing(asset.Path, "Texture");
        if (full is not null)
        {
            if (!loaded.TryGetValue(full, out tex))
            {
                tex = LoadTexture(full);
                if (tex.Id == 0)
                {
                    Log.Error($"Texture file could not be read: {full}");
                    tex = White;
                }
                else
                {
                    SetTextureFilter(tex, asset.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                    loaded[full] = tex;
                }
            }
        }

        asset.Width = tex.Width;
        asset.Height = tex.Height;
        asset.GpuState = new Entry(tex);
        handedOut.Add(asset);
        return tex;
    }

    public static RlTexture White => new() { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        foreach (var t in loaded.Values)
        {
            UnloadTexture(t);
        }

        loaded.Clear();

        // The GPU copies are gone: assets must not keep pointing at them (a later window would draw stale ids).
        foreach (var a in handedOut)
        {
            a.GpuState = null;
        }

        handedOut.Clear();
    }
}

/// <summary>
/// The GPU copy of a mesh: buffers made once (dynamic, so they can be rewritten) and updated in place with the
/// channels the mesh marked changed. A new vertex count or triangle list rebuilds it.
/// </summary>
/// <remarks>
/// A mesh with a ring skin also gets each vertex's angle and node in the buffer raylib keeps for tangents (uploaded
/// once with the mesh), and its nodes' frames laid out as the shaders' rows (<see cref="RingRows"/>), kept until the
/// frames change. Its vertices are bent while drawn: moving its nodes uploads nothing.
/// </remarks>
internal sealed class GpuMesh : IDisposable
{
    private RlMesh mesh;
    private bool uploaded;
    private Vector4[] ringRows = [];
    private int ringVersion = -1;

    public GpuMesh(EngineMesh source)
    {
        Source = source;
        Build();
    }

    public EngineMesh Source { get; }

    public int LastDrawnFrame { get; set; }

    public ref RlMesh Native => ref mesh;

    public bool Drawable => uploaded && mesh.TriangleCount > 0;

    /// <summary>The box round the vertices in the mesh's own space, kept with the GPU copy; none for a bent mesh, whose shape moves every frame.</summary>
    public Bounds? LocalBounds { get; private set; }

    /// <summary>True when the mesh is bent by a ring skin (drawn with the skinned shaders).</summary>
    public bool RingSkinned => ringRows.Length > 0;

    /// <summary>The skin's frames as the shaders read them: per node centre and radius, right axis, forward axis.</summary>
    public ReadOnlySpan<Vector4> RingRows => ringRows;

    private int topologyVersion;

    /// <summary>
    /// True when nothing of the mesh, drawn at <paramref name="world"/>, can reach the view of
    /// <paramref name="viewProjection"/> (row vectors): its box lies wholly beyond one side of the clip volume, so
    /// drawing it would make no pixel. A bent mesh is never skipped.
    /// </summary>
    public bool OutsideView(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        if (LocalBounds is not { } b)
        {
            return false;
        }

        var m = world * viewProjection;
        var outside = 0x3F;
        for (var corner = 0; corner < 8 && outside != 0; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            var beyond = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= beyond;
        }

        return outside != 0;
    }

    /// <summary>Brings the GPU copy up to date with the mesh (nothing to do when nothing was marked).</summary>
    public void Sync()
    {
        var m = Source;
        if (m.TopologyVersion != topologyVersion)
        {
            Unload();
            Build();
            return;
        }

        if (m.RingSkin is { } skin && skin.FramesVersion != ringVersion)
        {
            PackRingRows(skin);
        }

        var changes = m.Changes;
        if (changes == MeshChanges.None || !uploaded)
        {
            m.Changes = MeshChanges.None;
            return;
        }

        // Straight from the mesh's own arrays into the existing buffers: no copy, no allocation.
        var t0 = NativeTime.Start();
        if ((changes & MeshChanges.Positions) != 0)
        {
            UpdateMeshBuffer(mesh, RlMesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)m.Vertices, 0);
            LocalBounds = m.RingSkin is null ? m.GetBounds() : null;
        }

        if ((changes & MeshChanges.Normals) != 0)
        {
            UpdateMeshBuffer(mesh, RlMesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)m.Normals, 0);
        }

        if ((changes & MeshChanges.Uvs) != 0)
        {
            UpdateMeshBuffer(mesh, RlMesh.VboIdIndexTexCoords, (ReadOnlySpan<Vector2>)m.Uvs, 0);
        }

        NativeTime.Stop(t0);
        m.Changes = MeshChanges.None;
    }

    private void PackRingRows(RingSkin skin)
    {
        var frames = skin.Frames;
        for (var n = 0; n < frames.Length; n++)
        {
            ref readonly var f = ref frames[n];
            ringRows[3 * n] = new Vector4(f.Centre, f.Radius);
            ringRows[3 * n + 1] = new Vector4(f.Right, 0f);
            ringRows[3 * n + 2] = new Vector4(f.Forward, 0f);
        }

        ringVersion = skin.FramesVersion;
    }

    private void Build()
    {
        var m = Source;
        topologyVersion = m.TopologyVersion;
        m.Changes = MeshChanges.None;
        uploaded = false;
        ringRows = [];
        ringVersion = -1;
        LocalBounds = null;
        if (m.VertexCount == 0 || m.IndexCount == 0)
        {
            return;
        }

        if (m.VertexCount > EngineMesh.MaxDrawableVertices)
        {
            Log.Error($"Mesh '{m.Name}' has {m.VertexCount} vertices; the window draws at most {EngineMesh.MaxDrawableVertices} per mesh, so it is not drawn.");
            return;
        }

        mesh = new RlMesh(m.VertexCount, m.IndexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        m.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        m.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        m.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        if (m.RingSkin is { } skin)
        {
            mesh.AllocTangents();
            var ring = mesh.TangentsAs<Vector4>();
            var nodeOf = skin.NodeOfVertex;
            var sines = skin.Sines;
            var cosines = skin.Cosines;
            for (var v = 0; v < ring.Length; v++)
            {
                ring[v] = nodeOf[v] < 0 ? Vector4.Zero : new Vector4(sines[v], cosines[v], nodeOf[v], 1f);
            }

            ringRows = new Vector4[3 * skin.NodeCount];
            PackRingRows(skin);
        }

        var ix = mesh.IndicesAs<ushort>();
        var t = m.Triangles;
        for (var i = 0; i < t.Length; i++)
        {
            ix[i] = (ushort)t[i];
        }

        UploadMesh(ref mesh, true);
        uploaded = true;
        LocalBounds = m.RingSkin is null ? m.GetBounds() : null;
    }

    private void Unload()
    {
        if (uploaded)
        {
            UnloadMesh(mesh);
            mesh = default;
            uploaded = false;
        }
    }

    public void Dispose()
    {
        Unload();
        if (ReferenceEquals(Source.GpuState, this))
        {
            Source.GpuState = null;
        }
    }
}

/// <summary>
/// Fonts rasterised at a few sizes: a label is drawn from the atlas of the next size up. Each atlas holds ASCII and
/// Latin-1 plus every other character a label has shown; a new character reloads that font once.
/// </summary>
internal sealed class FontCache(ContentFiles files) : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200];
    private readonly Dictionary<(string Path, int Size), Entry> fonts = new();

    internal sealed class Entry
    {
        public RlFont Font;
        public readonly SortedSet<int> Codepoints = new();
        public bool Valid;
        public bool Stale;
        public int Generation;
        public string? File;
        public int Size;
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> pixels tall text in; null means the built-in font.</summary>
    public Entry Get(FontAsset asset, float pixelSize)
    {
        var size = AtlasSize(pixelSize);
        var key = (asset.Path, size);
        if (!fonts.TryGetValue(key, out var e))
        {
            e = new Entry { Size = size, File = files.Existing(asset.Path, "Font"), Stale = true };
            e.Codepoints.UnionWith(DefaultCodepoints());
            fonts[key] = e;
        }

        return e;
    }

    /// <summary>The characters every atlas holds from the start, in the order they are loaded: printable ASCII and Latin-1.</summary>
    public static int[] DefaultCodepoints()
    {
        var codepoints = new int[95 + 96];
        for (var i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = i < 95 ? 32 + i : 160 + i - 95;
        }

        return codepoints;
    }

    /// <summary>
    /// Takes over <paramref name="font"/>, loaded from <paramref name="path"/> with <see cref="DefaultCodepoints"/>
    /// at its base size (the window's loading frame made it): the atlas of that size is not made again. A font of
    /// a size already here is unloaded instead.
    /// </summary>
    public void Adopt(string path, RlFont font)
    {
        var key = (path, font.BaseSize);
        if (fonts.ContainsKey(key))
        {
            UnloadFont(font);
            return;
        }

        var e = new Entry { Size = font.BaseSize, File = files.Existing(path, "Font"), Font = font, Valid = true, Generation = 1 };
        e.Codepoints.UnionWith(DefaultCodepoints());
        fonts[key] = e;
    }

    /// <summary>The size of the atlas text <paramref name="pixelSize"/> pixels tall is drawn from.</summary>
    public static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                return s;
            }
        }

        return Sizes[^1];
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas (reloads it when one is new).</summary>
    public void Require(Entry e, ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && e.Codepoints.Add(r.Value))
            {
                e.Stale = true;
            }
        }

        if (e.Stale)
        {
            Load(e);
        }
    }

    private static void Load(Entry e)
    {
        e.Stale = false;
        if (e.Valid)
        {
            UnloadFont(e.Font);
            e.Valid = false;
        }

        if (e.File is null)
        {
            e.Font = GetFontDefault();
            e.Generation++;
            return;
        }

        var cps = new int[e.Codepoints.Count];
        e.Codepoints.CopyTo(cps);
        var f = LoadFontEx(e.File, e.Size, cps, cps.Length);
        if (!IsFontValid(f) || f.Texture.Id == 0)
        {
            Log.Error($"Font file could not be read: {e.File}");
            e.Font = GetFontDefault();
            e.File = null;
        }
        else
        {
            SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
            e.Font = f;
            e.Valid = true;
        }

        e.Generation++;
    }

    public void Dispose()
    {
        foreach (var e in fonts.Values)
        {
            if (e.Valid)
            {
                UnloadFont(e.Font);
            }
        }

        fonts.Clear();
    }
}
