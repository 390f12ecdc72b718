using System.Globalization;
using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>
/// Reads Wavefront OBJ meshes (positions, texture coordinates, normals, polygon faces) for content. OBJ files come from
/// right-handed tools, so X is mirrored and every face's winding reversed: a model looks in the game as it did where
/// it was made, seen from the front along +Z. Polygons are split into triangle fans; each distinct
/// position/uv/normal triple becomes one vertex. Faces without normals get smooth normals.
/// </summary>
public static class ObjMeshReader
{
    /// <summary>
    /// Reads the file; a bad line stops with a <see cref="FormatException"/> naming the file and line, and a file
    /// that is not a regular one or is over <see cref="IO.InputLimits.MeshFileBytes"/> with an <see cref="IO.InputFileException"/>.
    /// </summary>
    public static Mesh Read(string path)
    {
        var bytes = IO.InputFile.ReadAll(path, IO.InputLimits.MeshFileBytes, "a mesh file");
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false));
        return Read(reader, path);
    }

    public static Mesh Read(TextReader reader, string fileName)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var outPos = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNormal = new List<Vector3>();
        var indices = new List<int>();
        var corners = new List<int>();
        var lookup = new Dictionary<(int, int, int), int>();
        var anyMissingNormal = false;
        var lineNo = 0;
        while (reader.ReadLine() is { } raw)
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash].TrimEnd();
            }

            if (line.IsEmpty)
            {
                continue;
            }

            var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(-Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                    break;
                case "vt":
                    uvs.Add(new Vector2(Number(parts, 1), parts.Length > 2 ? Number(parts, 2) : 0f));
                    break;
                case "vn":
                    normals.Add(new Vector3(-Number(parts, 1), Number(parts, 2), Number(parts, 3)));
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw Bad("a face needs at least three corners");
                    }

                    corners.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var key = Corner(parts[i]);
                        anyMissingNormal |= key.Item3 < 0;
                        if (!lookup.TryGetValue(key, out var index))
                        {
                            index = outPos.Count;
                            lookup[key] = index;
                            outPos.Add(positions[key.Item1]);
                            outUv.Add(key.Item2 >= 0 ? uvs[key.Item2] : Vector2.Zero);
                            outNormal.Add(key.Item3 >= 0 ? Vector3.Normalize(normals[key.Item3]) : Vector3.Zero);
                        }

                        corners.Add(index);
                    }

                    // Mirroring X turns the winding over; reversing the fan puts it back.
                    for (var i = 1; i + 1 < corners.Count; i++)
                    {
                        indices.Add(corners[0]);
                        indices.Add(corners[i + 1]);
                        indices.Add(corners[i]);
                    }

                    break;
                default:
                    break; // groups, objects, materials and smoothing groups change nothing here
            }
        }

        if (indices.Count == 0)
        {
            throw new FormatException($"{fileName}: no faces.");
        }

        var mesh = new Mesh(Path.GetFileNameWithoutExtension(fileName));
        mesh.SetVertices(outPos.ToArray());
        mesh.SetUvs(outUv.ToArray());
        mesh.SetTriangles(indices.ToArray());
        if (anyMissingNormal)
        {
            mesh.RecalculateNormals();
        }
        else
        {
            mesh.SetNormals(outNormal.ToArray());
        }

        return mesh;

        float Number(string[] p, int i)
        {
            if (i >= p.Length || !float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                throw Bad($"'{p[0]}' needs a number at place {i}");
            }

            return v;
        }

        (int, int, int) Corner(string s)
        {
            var f = s.Split('/');
            return (Index(f[0], positions.Count, "position", required: true),
                f.Length > 1 ? Index(f[1], uvs.Count, "texture coordinate", required: false) : -1,
                f.Length > 2 ? Index(f[2], normals.Count, "normal", required: false) : -1);
        }

        int Index(string s, int count, string what, bool required)
        {
            if (s.Length == 0 && !required)
            {
                return -1;
            }

            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            {
                throw Bad($"'{s}' is not a {what} number");
            }

            var index = i > 0 ? i - 1 : count + i; // negative numbers count back from the last one read
            if ((uint)index >= (uint)count)
            {
                throw Bad($"{what} {i} does not exist (there are {count})");
            }

            return index;
        }

        FormatException Bad(string why) => new($"{fileName} line {lineNo}: {why}.");
    }
}
