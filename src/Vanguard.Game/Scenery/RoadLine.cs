using System.Numerics;

namespace Vanguard.Game.Scenery;

/// The middle of a road on the ground (x, z), as a smooth curve through its points sampled into
/// short straight pieces. Distances along it start at its first point.
public sealed class RoadLine
{
    private const int SAMPLES_PER_LEG = 24;

    private readonly Vector2[] _points;
    private readonly float[] _along;

    /// A Catmull-Rom curve through the points, in order.
    public RoadLine(IReadOnlyList<Vector2> through, float width, float edge)
    {
        if (through.Count < 2) throw new ArgumentException("a road needs two points", nameof(through));
        Width = width;
        Edge = edge;
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < through.Count; i++)
        {
            var p0 = through[Math.Max(0, i - 1)];
            var p1 = through[i];
            var p2 = through[i + 1];
            var p3 = through[Math.Min(through.Count - 1, i + 2)];
            for (int k = 0; k < SAMPLES_PER_LEG; k++) pts.Add(CatmullRom(p0, p1, p2, p3, k / (float)SAMPLES_PER_LEG));
        }
        pts.Add(through[^1]);
        _points = pts.ToArray();
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
    }

    public float Width { get; }
    public float Edge { get; }
    public float Length => _along[^1];
    public IReadOnlyList<Vector2> Points => _points;

    /// The point at a distance along the road (clamped to its ends) and the way the road runs there.
    public Vector2 At(float along, out Vector2 direction)
    {
        along = Math.Clamp(along, 0, Length);
        int i = Array.BinarySearch(_along, along);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _points.Length - 1);
        var a = _points[i - 1];
        var b = _points[i];
        float leg = _along[i] - _along[i - 1];
        direction = leg > 1e-6f ? (b - a) / leg : Vector2.UnitY;
        return Vector2.Lerp(a, b, leg > 1e-6f ? (along - _along[i - 1]) / leg : 0);
    }

    /// Distance from the road's middle; <paramref name="along"/> is how far along the nearest point lies.
    public float DistanceTo(Vector2 p, out float along)
    {
        float best = float.MaxValue;
        along = 0;
        for (int i = 1; i < _points.Length; i++)
        {
            var a = _points[i - 1];
            var ab = _points[i] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _along[i - 1] + (_along[i] - _along[i - 1]) * t;
            }
        }
        return MathF.Sqrt(best);
    }

    public float DistanceTo(Vector2 p) => DistanceTo(p, out _);

    /// How far along the road the point nearest to p lies.
    public float AlongOf(Vector2 p)
    {
        DistanceTo(p, out float along);
        return along;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
