using System.Numerics;

namespace Vanguard.Engine.Rendering;

/// Flat-shaded triangles, indexed: corners that share position, face direction and colour are one
/// vertex, so a quad costs four and an n-sided cap n + 1. Vertex alpha is not transparency: 255
/// marks parts that take the look's colour, 0 parts that keep their own (skin, gold, steel).
/// Pure geometry: no window needed.
public sealed class MeshGeometry
{
    private readonly record struct VertexKey(Vector3 Position, int Nx, int Ny, int Nz, Color Color);

    // Faces whose directions agree this closely share corners (the two halves of a flat quad
    // differ in their last bits).
    private const float NORMAL_GRID = 4096f;

    private readonly Dictionary<VertexKey, int> _lookup = new();

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    /// Three a triangle, into the vertex lists.
    public readonly List<int> Indices = new();

    /// Applied to every part added next.
    public Matrix4x4 Transform = Matrix4x4.Identity;

    /// Leaves out faces turned straight down: for forms only ever seen from above.
    public bool DropUnderside;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// One triangle whose normal is turned away from the part's centre (parts are convex).
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 partCentre)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-7f) return;
        n /= len;
        var centre = Vector3.Transform(partCentre, Transform);
        if (Vector3.Dot(n, (a + b + c) / 3 - centre) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        if (DropUnderside && n.Y < -0.95f) return;
        Indices.Add(Vertex(a, n, color));
        Indices.Add(Vertex(b, n, color));
        Indices.Add(Vertex(c, n, color));
    }

    private int Vertex(Vector3 p, Vector3 n, Color c)
    {
        var key = new VertexKey(p, (int)MathF.Round(n.X * NORMAL_GRID), (int)MathF.Round(n.Y * NORMAL_GRID), (int)MathF.Round(n.Z * NORMAL_GRID), c);
        if (_lookup.TryGetValue(key, out int index)) return index;
        index = Positions.Count;
        Positions.Add(p);
        Normals.Add(n);
        Colors.Add(c);
        _lookup.Add(key, index);
        return index;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 partCentre)
    {
        Triangle(a, b, c, color, partCentre);
        Triangle(a, c, d, color, partCentre);
    }

    /// A solid of revolution with few sides: rings of (radius, height) from bottom to top, closed at both ends.
    public void Lathe(ReadOnlySpan<Vector2> rings, int sides, Color color, float turn = 0f)
    {
        float midY = 0;
        foreach (var r in rings) midY += r.Y;
        var centre = new Vector3(0, midY / rings.Length, 0);
        for (int i = 0; i + 1 < rings.Length; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                var a = Ring(rings[i], j, sides, turn);
                var b = Ring(rings[i], j + 1, sides, turn);
                var c = Ring(rings[i + 1], j + 1, sides, turn);
                var d = Ring(rings[i + 1], j, sides, turn);
                Quad(a, b, c, d, color, centre);
            }
        }
        Cap(rings[0], sides, color, centre, turn);
        Cap(rings[^1], sides, color, centre, turn);
    }

    private void Cap(Vector2 ring, int sides, Color color, Vector3 centre, float turn)
    {
        if (ring.X <= 1e-5f) return;
        var mid = new Vector3(0, ring.Y, 0);
        for (int j = 0; j < sides; j++)
            Triangle(mid, Ring(ring, j, sides, turn), Ring(ring, j + 1, sides, turn), color, centre);
    }

    private static Vector3 Ring(Vector2 ring, int j, int sides, float turn)
    {
        // The last corner is the first one again, exactly, so the seam shares its vertices.
        float a = turn + j % sides * MathF.Tau / sides;
        return new Vector3(MathF.Sin(a) * ring.X, ring.Y, MathF.Cos(a) * ring.X);
    }

    public void Box(Vector3 centre, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = centre + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        Quad(p[0], p[1], p[3], p[2], color, centre);
        Quad(p[4], p[5], p[7], p[6], color, centre);
        Quad(p[0], p[1], p[5], p[4], color, centre);
        Quad(p[2], p[3], p[7], p[6], color, centre);
        Quad(p[0], p[2], p[6], p[4], color, centre);
        Quad(p[1], p[3], p[7], p[5], color, centre);
    }

    public void Sphere(Vector3 centre, float radius, Color color, int sides = 8, int bands = 5)
    {
        Span<Vector2> rings = stackalloc Vector2[bands + 1];
        for (int i = 0; i <= bands; i++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * i / bands;
            rings[i] = new Vector2(MathF.Cos(lat) * radius, MathF.Sin(lat) * radius);
        }
        var saved = Transform;
        Transform = Matrix4x4.CreateTranslation(centre) * saved;
        Lathe(rings, sides, color);
        Transform = saved;
    }

    /// A flat disc facing up, split in a centre and a rim of their own colours.
    public void Disc(float radius, float y, int sides, Color centre, Color rim, float rimWidth)
    {
        var up = new Vector3(0, y - 1, 0);
        float inner = radius - rimWidth;
        for (int j = 0; j < sides; j++)
        {
            float a0 = j * MathF.Tau / sides, a1 = (j + 1) % sides * MathF.Tau / sides;
            var i0 = new Vector3(MathF.Sin(a0) * inner, y, MathF.Cos(a0) * inner);
            var i1 = new Vector3(MathF.Sin(a1) * inner, y, MathF.Cos(a1) * inner);
            var o0 = new Vector3(MathF.Sin(a0) * radius, y, MathF.Cos(a0) * radius);
            var o1 = new Vector3(MathF.Sin(a1) * radius, y, MathF.Cos(a1) * radius);
            Triangle(new Vector3(0, y, 0), i0, i1, centre, up);
            Quad(i0, o0, o1, i1, rim, up);
        }
    }

    /// Done adding: lets go of the table that joins corners (and of its room: a ground's is large).
    internal void Finish()
    {
        _lookup.Clear();
        _lookup.TrimExcess();
    }

    /// No triangles: what a free slot of a library holds.
    public static readonly MeshGeometry Empty = new();

    /// One triangle of a smooth surface (ground, hills): a normal and a colour at each corner, so
    /// neighbouring triangles share their corners and colours blend across them. Its front is the
    /// side the normals point to.
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        na = SafeNormal(Vector3.TransformNormal(na, Transform));
        nb = SafeNormal(Vector3.TransformNormal(nb, Transform));
        nc = SafeNormal(Vector3.TransformNormal(nc, Transform));
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, na + nb + nc) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (cb, cc) = (cc, cb);
        }
        Indices.Add(Vertex(a, na, ca));
        Indices.Add(Vertex(b, nb, cb));
        Indices.Add(Vertex(c, nc, cc));
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        float len = n.Length();
        return len < 1e-7f ? Vector3.UnitY : n / len;
    }

    /// The smallest box around the vertices (zero when there are none).
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
