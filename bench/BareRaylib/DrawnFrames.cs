using System.Numerics;

namespace JellyReach.BareRaylib;

/// <summary>
/// Frames of a 3D scene as a file: the window's size and anti-aliasing, the meshes (positions, normals, 16-bit
/// triangle indices), then per frame the camera's view and projection (row-vector matrices), the light's direction,
/// the clear colour and every mesh drawn, in order, with its world matrix and colour. The bench writes it from what
/// the game drew; the bare program draws it again.
/// </summary>
public sealed class DrawnFrames
{
    private const int Magic = 0x3144524A; // "JRD1"
    private const int MaxCount = 1 << 24;

    /// <summary>A mesh's geometry.</summary>
    public sealed record MeshData(Vector3[] Positions, Vector3[] Normals, ushort[] Indices)
    {
        public int TriangleCount => Indices.Length / 3;
    }

    /// <summary>One mesh drawn at a world matrix in a colour (RGBA bytes, red lowest).</summary>
    public readonly record struct DrawData(int Mesh, Matrix4x4 World, uint Rgba);

    /// <summary>One frame: the camera, the light, the clear colour and the draws.</summary>
    public sealed record FrameData(Matrix4x4 View, Matrix4x4 Projection, Vector3 LightDirection, uint ClearRgba, List<DrawData> Draws);

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The window was opened asking for 4x multisampling.</summary>
    public bool MultisampleHint { get; set; }

    /// <summary>Multisampling was on while drawing (a window can ask for the buffers and then switch it off).</summary>
    public bool MultisampleActive { get; set; }

    public List<MeshData> Meshes { get; } = new();

    public List<FrameData> Frames { get; } = new();

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(Width);
        w.Write(Height);
        w.Write(MultisampleHint);
        w.Write(MultisampleActive);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Positions.Length);
            w.Write(m.Indices.Length);
            foreach (var p in m.Positions)
            {
                WriteVector(w, p);
            }

            foreach (var n in m.Normals)
            {
                WriteVector(w, n);
            }

            foreach (var i in m.Indices)
            {
                w.Write(i);
            }
        }

        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            WriteMatrix(w, f.View);
            WriteMatrix(w, f.Projection);
            WriteVector(w, f.LightDirection);
            w.Write(f.ClearRgba);
            w.Write(f.Draws.Count);
            foreach (var d in f.Draws)
            {
                w.Write(d.Mesh);
                WriteMatrix(w, d.World);
                w.Write(d.Rgba);
            }
        }
    }

    /// <summary>Reads a file written by <see cref="Write"/>; <see cref="InvalidDataException"/> naming the file when it is not one.</summary>
    public static DrawnFrames Read(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadInt32() != Magic)
            {
                throw new InvalidDataException($"{path} is not a file of drawn frames.");
            }

            var d = new DrawnFrames { Width = r.ReadInt32(), Height = r.ReadInt32(), MultisampleHint = r.ReadBoolean(), MultisampleActive = r.ReadBoolean() };
            var meshes = Count(r, path, "meshes");
            for (var m = 0; m < meshes; m++)
            {
                var vertices = Count(r, path, "vertices");
                var indices = Count(r, path, "indices");
                var positions = new Vector3[vertices];
                var normals = new Vector3[vertices];
                var ix = new ushort[indices];
                for (var i = 0; i < vertices; i++)
                {
                    positions[i] = ReadVector(r);
                }

                for (var i = 0; i < vertices; i++)
                {
                    normals[i] = ReadVector(r);
                }

                for (var i = 0; i < indices; i++)
                {
                    ix[i] = r.ReadUInt16();
                    if (ix[i] >= vertices)
                    {
                        throw new InvalidDataException($"{path}: mesh {m} has {vertices} vertices but index {i} is {ix[i]}.");
                    }
                }

                d.Meshes.Add(new MeshData(positions, normals, ix));
            }

            var frames = Count(r, path, "frames");
            for (var f = 0; f < frames; f++)
            {
                var view = ReadMatrix(r);
                var projection = ReadMatrix(r);
                var light = ReadVector(r);
                var clear = r.ReadUInt32();
                var count = Count(r, path, "draws");
                var draws = new List<DrawData>(count);
                for (var i = 0; i < count; i++)
                {
                    var mesh = r.ReadInt32();
                    if ((uint)mesh >= (uint)meshes)
                    {
                        throw new InvalidDataException($"{path}: frame {f} draws mesh {mesh}, but the file has {meshes}.");
                    }

                    draws.Add(new DrawData(mesh, ReadMatrix(r), r.ReadUInt32()));
                }

                d.Frames.Add(new FrameData(view, projection, light, clear, draws));
            }

            return d;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{path} ends too early: it is not a whole file of drawn frames.");
        }
    }

    private static int Count(BinaryReader r, string path, string what)
    {
        var n = r.ReadInt32();
        return n is >= 0 and <= MaxCount ? n : throw new InvalidDataException($"{path}: {n} {what} is not a count this file can hold.");
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                w.Write(m[row, col]);
            }
        }
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = default(Matrix4x4);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                m[row, col] = r.ReadSingle();
            }
        }

        return m;
    }
}
