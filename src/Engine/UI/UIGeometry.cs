using System.Numerics;

namespace JellyReach.Engine.UI;

/// <summary>One corner of a screen triangle: a position in the element's local space (canvas units) and a texture
/// coordinate in the sprite, (0, 0) at its bottom left and (1, 1) at its top right.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv);

/// <summary>A reusable list of screen triangles (three vertices each) that an image fills every frame it is drawn.</summary>
public sealed class UIGeometry
{
    private UIVertex[] vertices = new UIVertex[64];

    public int Count { get; private set; }

    /// <summary>The triangles, three vertices each.</summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        if (Count + 3 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        vertices[Count++] = a;
        vertices[Count++] = b;
        vertices[Count++] = c;
    }

    /// <summary>Two triangles covering an axis-aligned rectangle, with the texture rectangle stretched over it.</summary>
    public void AddQuad(Rect position, Rect uv)
    {
        if (position.IsEmpty)
        {
            return;
        }

        var a = new UIVertex(position.Min, uv.Min);
        var b = new UIVertex(new Vector2(position.X, position.YMax), new Vector2(uv.X, uv.YMax));
        var c = new UIVertex(position.Max, uv.Max);
        var d = new UIVertex(new Vector2(position.XMax, position.Y), new Vector2(uv.XMax, uv.Y));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>The summed area of the triangles (canvas units squared).</summary>
    public float Area()
    {
        var sum = 0f;
        for (var i = 0; i + 2 < Count; i += 3)
        {
            var p = vertices[i].Position;
            var e1 = vertices[i + 1].Position - p;
            var e2 = vertices[i + 2].Position - p;
            sum += MathF.Abs(e1.X * e2.Y - e1.Y * e2.X) * 0.5f;
        }

        return sum;
    }

    /// <summary>Whether a local point lies inside any triangle (edges included).</summary>
    public bool Covers(Vector2 p)
    {
        for (var i = 0; i + 2 < Count; i += 3)
        {
            if (InTriangle(p, vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position))
            {
                return true;
            }
        }

        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        const float eps = 1e-4f;
        var hasNeg = d1 < -eps || d2 < -eps || d3 < -eps;
        var hasPos = d1 > eps || d2 > eps || d3 > eps;
        return !(hasNeg && hasPos);
    }
}
