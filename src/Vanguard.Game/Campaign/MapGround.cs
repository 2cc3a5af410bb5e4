using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Content;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Campaign;

/// The campaign map's ground as one mesh: grass in patches, ponds and lakes dipped into it behind a
/// sandy shore, crop fields in rows, and the dirt path from level to level. Looks only: the map's
/// rays hit its flat collider, which the ground never leaves by more than a hand's breadth.
public sealed class MapGround
{
    /// The water's surface, a little below the grass so the shore slopes down to it.
    public const float WATER_Y = -0.03f;
    private const float DEPTH = 0.3f;
    private const int RIM_SIDES = 64;
    /// How far the path's middle lies from level to level between its soft edges.
    public const float PATH_WIDTH = 0.5f;
    private const float PATH_EDGE = 0.22f;
    private const float PATH_STEP = 0.2f;

    private readonly MapGroundLook _look;
    private readonly IReadOnlyList<SceneryWater> _waters;
    private readonly IReadOnlyList<SceneryCrops> _crops;
    private readonly RoadLine? _path;
    private readonly Palette _p;

    public MapGround(MapGroundLook look, IReadOnlyList<SceneryWater> waters, IReadOnlyList<SceneryCrops> crops, RoadLine? path)
    {
        _look = look;
        _waters = waters;
        _crops = crops;
        _path = path;
        _p = new Palette(look);
    }

    /// How far (x, z) lies outside the nearest water's rim, in world units (below 0: in the water).
    public float WaterDistance(float x, float z)
    {
        float best = float.MaxValue;
        foreach (var w in _waters) best = MathF.Min(best, Distance(w, x, z));
        return best;
    }

    /// Whether a prop standing at (x, z) would be in a water, on its shore or in a field.
    public bool Occupied(float x, float z, float clearance)
    {
        foreach (var w in _waters)
            if (Distance(w, x, z) < w.Shore + clearance) return true;
        foreach (var c in _crops)
            if (x > c.Area.Min[0] - clearance && x < c.Area.Max[0] + clearance && z > c.Area.Min[1] - clearance && z < c.Area.Max[1] + clearance) return true;
        return false;
    }

    public float HeightAt(float x, float z)
    {
        float h = 0;
        foreach (var w in _waters)
        {
            float d = Distance(w, x, z);
            if (d >= w.Shore) continue;
            // Down the shore to the water's edge, then under it to the bottom.
            float y = d >= 0 ? WATER_Y * (1 - Smooth(d / MathF.Max(w.Shore, 1e-3f))) : WATER_Y - DEPTH * Smooth(Math.Clamp(-d / 0.8f, 0, 1));
            h = MathF.Min(h, y);
        }
        return h;
    }

    public MeshRecipe Build()
    {
        var a = _look.Area;
        var xs = Lines(a.Min[0], a.Max[0], _look.Detail?.Min[0], _look.Detail?.Max[0]);
        var zs = Lines(a.Min[1], a.Max[1], _look.Detail?.Min[1], _look.Detail?.Max[1]);
        var heights = new float[xs.Length, zs.Length];
        var colours = new Color[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int k = 0; k < zs.Length; k++)
            {
                heights[i, k] = HeightAt(xs[i], zs[k]);
                colours[i, k] = GroundColour(xs[i], zs[k]);
            }
        var recipe = new MeshRecipe("map ground");
        recipe.Add(new BattleGround.GridPart(xs, zs, heights, colours));
        foreach (var c in _crops) AddCrops(recipe, c);
        if (_path is not null) AddPath(recipe, _path);
        return recipe;
    }

    /// The waters' surfaces: deep in the middle, lighter over the shallows, a pale band at the rim.
    public MeshRecipe BuildWater()
    {
        var recipe = new MeshRecipe("map water");
        foreach (var w in _waters) recipe.Add(new WaterPart(w, _p));
        return recipe;
    }

    private Color GroundColour(float x, float z)
    {
        int seed = _look.Seed;
        float patches = Noise.Value(x * 0.22f, z * 0.22f, seed);
        float fine = Noise.Value(x * 0.9f, z * 0.9f, seed + 1);
        var c = Color.Lerp(_p.Grass, _p.Dry, Smooth(Math.Clamp((patches - 0.55f) * 2.2f, 0, 1)) * 0.8f);
        c = Scale(c, 0.93f + 0.12f * fine);
        float d = WaterDistance(x, z);
        float shore = ShoreOf(x, z);
        if (d < shore * 1.8f)
        {
            // Wet sand by the water, dry sand up the shore, then grass creeping back in.
            var sand = Color.Lerp(_p.WetSand, _p.Sand, Smooth(Math.Clamp(d / MathF.Max(shore * 0.45f, 1e-3f), 0, 1)));
            float toGrass = Smooth(Math.Clamp((d - shore * 0.6f) / MathF.Max(shore * 0.8f, 1e-3f), 0, 1));
            c = Color.Lerp(sand, c, toGrass + (fine - 0.5f) * 0.3f * toGrass);
        }
        foreach (var crop in _crops)
        {
            // The soil of a field shows a little past its rows.
            float outside = BattleGround.OutsideBy(crop.Area, x, z);
            if (outside < 0.5f) c = Color.Lerp(_p.Soil(crop), c, Smooth(outside / 0.5f));
        }
        return c;
    }

    private float ShoreOf(float x, float z)
    {
        float best = float.MaxValue, shore = 0.5f;
        foreach (var w in _waters)
        {
            float d = Distance(w, x, z);
            if (d < best) { best = d; shore = w.Shore; }
        }
        return shore;
    }

    /// Rows of a crop field, raised a little over its soil.
    private static void AddCrops(MeshRecipe recipe, SceneryCrops crop)
    {
        Color.TryParseHtml(crop.Look, out var look);
        look = look with { A = 0 };
        var a = crop.Area;
        float width = a.Max[1] - a.Min[1];
        int rows = Math.Max(1, (int)(width / crop.RowWidth));
        float pitch = width / rows;
        for (int r = 0; r < rows; r++)
        {
            float z = a.Min[1] + (r + 0.5f) * pitch;
            // Rows a shade apart, so a field reads as planted by hand.
            var shade = Scale(look, 0.94f + 0.1f * Noise.Hash(r, 7, 3));
            recipe.Box(new Vector3((a.Min[0] + a.Max[0]) / 2, 0.03f, z), new Vector3(a.Max[0] - a.Min[0], 0.07f, pitch * 0.55f), MeshPaint.Fixed(shade));
        }
    }

    /// The path as two bands along its curve: a worn edge, and the trodden middle over it.
    private void AddPath(MeshRecipe recipe, RoadLine path)
    {
        void Band(float width, float lift, Color colour)
        {
            var rows = new List<(Vector3 Left, Vector3 Right)>();
            for (float s = 0; ; s += PATH_STEP)
            {
                var at = path.At(MathF.Min(s, path.Length), out var dir);
                var across = new Vector2(-dir.Y, dir.X) * (width / 2);
                var l = at + across;
                var r = at - across;
                rows.Add((new Vector3(l.X, HeightAt(l.X, l.Y) + lift, l.Y), new Vector3(r.X, HeightAt(r.X, r.Y) + lift, r.Y)));
                if (s >= path.Length) break;
            }
            recipe.Add(new StripPart(rows.ToArray(), colour));
        }
        Band(PATH_WIDTH + 2 * PATH_EDGE, 0.006f, _p.PathEdge);
        Band(PATH_WIDTH, 0.012f, _p.Path);
    }

    /// How far outside the water's wobbling rim (x, z) lies, measured along the way from its centre.
    private static float Distance(SceneryWater w, float x, float z)
    {
        float qx = (x - w.Center[0]) / w.Radius[0], qz = (z - w.Center[1]) / w.Radius[1];
        float r = MathF.Sqrt(qx * qx + qz * qz);
        float angle = MathF.Atan2(qz, qx);
        float rim = Rim(w, angle);
        float along = MathF.Sqrt(MathF.Pow(MathF.Cos(angle) * w.Radius[0], 2) + MathF.Pow(MathF.Sin(angle) * w.Radius[1], 2));
        return (r - rim) * along;
    }

    /// The rim's radius as a share of the oval's at an angle: bays and points, never a clean ellipse.
    private static float Rim(SceneryWater w, float angle)
        => 1 + 0.16f * (Noise.Value(MathF.Cos(angle) * 1.6f + 10, MathF.Sin(angle) * 1.6f + 10, w.Seed) - 0.5f) * 2;

    private float[] Lines(float min, float max, float? detailMin, float? detailMax)
    {
        float lo = Math.Clamp(detailMin ?? min, min, max), hi = Math.Clamp(detailMax ?? max, min, max);
        var lines = new List<float>();
        void Span(float from, float to, float cell)
        {
            int n = Math.Max(1, (int)MathF.Ceiling((to - from) / cell - 1e-4f));
            for (int i = 0; i < n; i++) lines.Add(from + (to - from) * i / n);
        }
        if (lo > min) Span(min, lo, _look.Coarse);
        if (hi > lo) Span(lo, hi, _look.Cell);
        if (max > hi) Span(hi, max, _look.Coarse);
        lines.Add(max);
        return lines.ToArray();
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static Color Scale(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// The look's colours, read once; each keeps its own (no tint from the look's colour).
    private sealed class Palette(MapGroundLook l)
    {
        public readonly Color Grass = Parse(l.Grass), Dry = Parse(l.Dry), Sand = Parse(l.Sand), WetSand = Parse(l.WetSand),
            Shallow = Parse(l.Shallow), Deep = Parse(l.Deep), Path = Parse(l.Path), PathEdge = Parse(l.PathEdge);

        public Color Soil(SceneryCrops c) => Parse(c.Furrow);

        public static Color Parse(string html)
        {
            Color.TryParseHtml(html, out var c);
            return c with { A = 0 };
        }
    }

    /// One water's surface: rings from the rim in to the middle, coloured from pale to deep.
    private sealed class WaterPart(SceneryWater w, Palette p) : MeshPart
    {
        private static readonly float[] Rings = [1f, 0.93f, 0.7f, 0.4f];

        public override void Build(MeshGeometry g)
        {
            var up = Vector3.UnitY;
            var foam = Color.Lerp(p.Shallow, new Color(255, 255, 255, 0), 0.35f);
            Color At(int ring) => ring switch
            {
                0 => foam,
                1 => p.Shallow,
                2 => Color.Lerp(p.Shallow, p.Deep, 0.55f),
                _ => p.Deep,
            };
            Vector3 Point(int j, float share)
            {
                float angle = j * MathF.Tau / RIM_SIDES;
                float r = Rim(w, angle) * share;
                return new Vector3(w.Center[0] + MathF.Cos(angle) * w.Radius[0] * r, WATER_Y, w.Center[1] + MathF.Sin(angle) * w.Radius[1] * r);
            }
            for (int ring = 0; ring + 1 < Rings.Length; ring++)
                for (int j = 0; j < RIM_SIDES; j++)
                {
                    var a = Point(j, Rings[ring]);
                    var b = Point(j + 1, Rings[ring]);
                    var c = Point(j + 1, Rings[ring + 1]);
                    var d = Point(j, Rings[ring + 1]);
                    g.Triangle(a, b, c, up, up, up, At(ring), At(ring), At(ring + 1));
                    g.Triangle(a, c, d, up, up, up, At(ring), At(ring + 1), At(ring + 1));
                }
            var middle = new Vector3(w.Center[0], WATER_Y, w.Center[1]);
            int last = Rings.Length - 1;
            for (int j = 0; j < RIM_SIDES; j++)
                g.Triangle(Point(j, Rings[last]), Point(j + 1, Rings[last]), middle, up, up, up, At(last), At(last), p.Deep);
        }
    }
}
