using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Content;

namespace Vanguard.Game.Scenery;

/// Something standing on the ground that darkens it round its foot: a soft shadow baked into the
/// ground's colours, so trees and tents sit on the grass without a shadow of their own to draw.
public readonly record struct GroundShade(float X, float Z, float Radius, float Strength);

/// The battle's ground as one smooth mesh: a height field with the raised field, the low ground round
/// the board and hills beyond the play area; grass that varies in patches, and the road with soft edges,
/// worn darker in places, and ruts. Built once per battle from the scenery file, the scene's palette
/// and the level's seed; the same inputs give the same ground.
public sealed class BattleGround
{
    private readonly SceneryTerrain _t;
    private readonly int _seed;

    public BattleGround(SceneryTerrain terrain, int seed)
    {
        _t = terrain;
        _seed = seed;
    }

    /// Height of the ground at (x, z), relative to the board.
    public float HeightAt(float x, float z)
    {
        float field = 0;
        foreach (var a in _t.Field) field = MathF.Max(field, 1 - Math.Clamp(OutsideBy(a, x, z) / _t.Bank, 0, 1));
        float y = Lerp(_t.LowY, _t.FieldY, Smooth(field));
        if (_t.Hills <= 0) return y;
        float flat = float.MaxValue;
        foreach (var a in _t.Flat) flat = MathF.Min(flat, OutsideBy(a, x, z));
        if (_t.Flat.Count == 0) flat = 100;
        // Hills start a little outside the level ground and grow to full height over 12 units.
        float rise = Smooth(Math.Clamp((flat - 2) / 12, 0, 1));
        if (rise <= 0) return y;
        float n = Noise.Value(x * 0.07f, z * 0.07f, _seed) * 0.7f + Noise.Value(x * 0.19f, z * 0.19f, _seed + 1) * 0.3f;
        return y + _t.Hills * rise * Smooth(n);
    }

    /// The ground's recipe: one mesh, shared corners, colours blended between them. Worked out when it
    /// is first drawn: a battle without a window never needs its colours.
    public MeshRecipe Build(SceneryPalette palette, RoadLine? road, IReadOnlyList<GroundShade> shades)
        => new("battle ground", recipe => Fill(recipe, palette, road, shades));

    private void Fill(MeshRecipe recipe, SceneryPalette palette, RoadLine? road, IReadOnlyList<GroundShade> shades)
    {
        var a = _t.Area;
        // Fine spacing where the play is seen up close, coarse out on the hills.
        var xs = Lines(a.Min[0], a.Max[0], _t.Detail?.Min[0], _t.Detail?.Max[0]);
        var zs = Lines(a.Min[1], a.Max[1], _t.Detail?.Min[1], _t.Detail?.Max[1]);
        var heights = new float[xs.Length, zs.Length];
        var colours = new Color[xs.Length, zs.Length];
        var look = new Palette(palette);
        for (int i = 0; i < xs.Length; i++)
            for (int k = 0; k < zs.Length; k++)
            {
                heights[i, k] = HeightAt(xs[i], zs[k]);
                colours[i, k] = GroundColour(look, road, shades, xs[i], zs[k], heights[i, k]);
            }

        recipe.Add(new GridPart(xs, zs, heights, colours));
        if (road is not null) AddRuts(recipe, look, road);
    }

    private Color GroundColour(Palette p, RoadLine? road, IReadOnlyList<GroundShade> shades, float x, float z, float y)
    {
        float patches = Noise.Value(x * 0.09f, z * 0.09f, _seed + 7);
        float fine = Noise.Value(x * 0.45f, z * 0.45f, _seed + 8);
        var c = Color.Lerp(p.Grass, p.Dry, Smooth(Math.Clamp((patches - 0.5f) * 3.5f, 0, 1)));
        // The low ground round the board lies in the field's shade.
        float low = Math.Clamp((_t.FieldY - y) / MathF.Max(0.01f, _t.FieldY - _t.LowY), 0, 1);
        c = Color.Lerp(c, p.Low, low * 0.8f);
        // Hilltops catch more light than the hollows.
        c = Scale(c, 0.94f + 0.1f * fine + Math.Clamp((y - _t.FieldY) * 0.04f, -0.05f, 0.08f));
        if (road is not null)
        {
            // A ragged edge: the distance wobbles, so the grass bites into the road here and there.
            float d = road.DistanceTo(new Vector2(x, z)) + (fine - 0.5f) * road.Edge * 0.9f;
            float half = road.Width / 2;
            float t = Math.Clamp((d - (half - road.Edge / 2)) / MathF.Max(0.01f, road.Edge), 0, 1);
            if (t < 1)
            {
                var roadColour = Color.Lerp(p.Road, p.Wear, Smooth(Math.Clamp((patches - 0.35f) * 2, 0, 1)) * 0.35f);
                c = t < 0.5f ? Color.Lerp(roadColour, p.RoadEdge, t * 2) : Color.Lerp(p.RoadEdge, c, (t - 0.5f) * 2);
            }
        }
        float dark = 0;
        foreach (var s in shades)
        {
            float ddx = x - s.X, ddz = z - s.Z;
            float r2 = s.Radius * s.Radius;
            float d2 = ddx * ddx + ddz * ddz;
            if (d2 >= r2) continue;
            float k = 1 - d2 / r2;
            dark = MathF.Max(dark, s.Strength * k);
        }
        return Scale(c, 1 - dark);
    }

    /// Cart ruts along the middle: darker marks laid just above the ground.
    private void AddRuts(MeshRecipe recipe, Palette p, RoadLine road)
    {
        var rut = Color.Lerp(p.Road, p.Wear, 0.75f);
        foreach (float side in new[] { -0.22f, 0.22f })
        {
            var strip = new List<(Vector3 Left, Vector3 Right)>();
            for (float s = 0; s <= road.Length; s += 1.2f)
            {
                var at = road.At(s, out var dir);
                var across = new Vector2(-dir.Y, dir.X);
                var mid = at + across * road.Width * side * (0.9f + 0.2f * Noise.Value(s * 0.3f, side, _seed));
                // Ruts come and go, as cart tracks do.
                bool shown = Noise.Value(s * 0.17f, side * 5, _seed + 3) > 0.33f;
                if (!shown)
                {
                    if (strip.Count > 1) recipe.Add(new StripPart(strip.ToArray(), rut));
                    strip.Clear();
                    continue;
                }
                float w = 0.28f;
                strip.Add((Ground(mid + across * w), Ground(mid - across * w)));
            }
            if (strip.Count > 1) recipe.Add(new StripPart(strip.ToArray(), rut));
        }
    }

    /// Grid lines from min to max: the terrain's cell inside [detailMin, detailMax], its coarse cell outside.
    private float[] Lines(float min, float max, float? detailMin, float? detailMax)
    {
        float lo = Math.Clamp(detailMin ?? min, min, max), hi = Math.Clamp(detailMax ?? max, min, max);
        var lines = new List<float>();
        void Span(float from, float to, float cell)
        {
            int n = Math.Max(1, (int)MathF.Ceiling((to - from) / cell - 1e-4f));
            for (int i = 0; i < n; i++) lines.Add(from + (to - from) * i / n);
        }
        if (lo > min) Span(min, lo, _t.Coarse);
        if (hi > lo) Span(lo, hi, _t.Cell);
        if (max > hi) Span(hi, max, _t.Coarse);
        lines.Add(max);
        return lines.ToArray();
    }

    private Vector3 Ground(Vector2 p) => new(p.X, HeightAt(p.X, p.Y) + 0.03f, p.Y);

    /// How far (x, z) lies outside the rectangle; 0 inside.
    public static float OutsideBy(SceneryArea a, float x, float z)
    {
        float ox = MathF.Max(0, MathF.Max(a.Min[0] - x, x - a.Max[0]));
        float oz = MathF.Max(0, MathF.Max(a.Min[1] - z, z - a.Max[1]));
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static Color Scale(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// The palette's colours, read once. Ground colours keep their own (no tint from the look).
    private sealed class Palette(SceneryPalette p)
    {
        public readonly Color Grass = Parse(p.Grass), Dry = Parse(p.Dry), Low = Parse(p.Low), Road = Parse(p.Road),
            RoadEdge = Parse(p.RoadEdge), Wear = Parse(p.Wear);

        private static Color Parse(string html)
        {
            Color.TryParseHtml(html, out var c);
            return c with { A = 0 };
        }
    }

    /// The height field: a grid of points on lines of any spacing, two triangles a cell, normals from
    /// the neighbours' heights.
    internal sealed class GridPart(float[] xs, float[] zs, float[,] heights, Color[,] colours) : MeshPart
    {
        public override void Build(MeshGeometry g)
        {
            int nx = xs.Length - 1, nz = zs.Length - 1;
            Vector3 P(int i, int k) => new(xs[i], heights[i, k], zs[k]);
            Vector3 N(int i, int k)
            {
                int l = Math.Max(0, i - 1), r = Math.Min(nx, i + 1), d = Math.Max(0, k - 1), u = Math.Min(nz, k + 1);
                return Vector3.Normalize(new Vector3((heights[l, k] - heights[r, k]) / (xs[r] - xs[l]), 1, (heights[i, d] - heights[i, u]) / (zs[u] - zs[d])));
            }
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    // Alternate the diagonal so the field shows no grain.
                    if (((i + k) & 1) == 0)
                    {
                        g.Triangle(P(i, k), P(i + 1, k), P(i + 1, k + 1), N(i, k), N(i + 1, k), N(i + 1, k + 1), colours[i, k], colours[i + 1, k], colours[i + 1, k + 1]);
                        g.Triangle(P(i, k), P(i + 1, k + 1), P(i, k + 1), N(i, k), N(i + 1, k + 1), N(i, k + 1), colours[i, k], colours[i + 1, k + 1], colours[i, k + 1]);
                    }
                    else
                    {
                        g.Triangle(P(i, k), P(i + 1, k), P(i, k + 1), N(i, k), N(i + 1, k), N(i, k + 1), colours[i, k], colours[i + 1, k], colours[i, k + 1]);
                        g.Triangle(P(i + 1, k), P(i + 1, k + 1), P(i, k + 1), N(i + 1, k), N(i + 1, k + 1), N(i, k + 1), colours[i + 1, k], colours[i + 1, k + 1], colours[i, k + 1]);
                    }
                }
        }
    }
}

/// A band of quads along pairs of points, facing up.
public sealed class StripPart((Vector3 Left, Vector3 Right)[] rows, Color colour) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        for (int i = 1; i < rows.Length; i++)
        {
            var (a, b) = rows[i - 1];
            var (c, d) = rows[i];
            var below = (a + b + c + d) / 4 - Vector3.UnitY;
            g.Quad(a, b, d, c, colour, below);
        }
    }
}

/// A flat polygon round a centre point, facing up.
public sealed class FanPart(Vector3 centre, Vector3[] rim, Color colour) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        var below = centre - Vector3.UnitY;
        for (int j = 0; j < rim.Length; j++) g.Triangle(centre, rim[j], rim[(j + 1) % rim.Length], colour, below);
    }
}

/// Smooth value noise for scenery: repeatable from a seed, never the play's random source.
public static class Noise
{
    /// 0..1, varying smoothly over about one unit.
    public static float Value(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed), c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    public static float Hash(int x, int z, int seed)
    {
        uint h = unchecked((uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu);
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
