using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Board;

/// The battle's place round the board and the field, from content/battle-scenery.json and the field's
/// own layout: the ground with the road enemies come along (from past their spawn to the end point),
/// hills, trees and rocks beyond the play area, the race's camp props and its gate on the road, and the
/// player's camp at the end point. Looks only, no colliders, on the layer the board's pointer ray skips.
/// Everything that does not move is baked into two meshes (ground, props); trees, pines, rocks and
/// bushes are drawn together by kind. Randomness comes from the file's seeds and the level's number,
/// never from the play's source, so a level always looks the same.
public static class BattleScenery
{
    private const int TRIES_PER_PROP = 12;
    /// The player's side: the camp's banners.
    public static readonly Color PlayerBanner = new(58, 112, 214);
    /// Room kept round the road's edges for its own stones and tufts.
    private const float ROAD_CLEARANCE = 1.2f;

    /// <paramref name="board"/> is the board's rectangle on the ground (x, z) relative to its position:
    /// nothing of the camp stands on it.
    public static SceneObject? Build(World world, Vector3 boardPosition, SceneryArea? board = null, string? sceneName = null, ContentFiles? files = null)
    {
        files ??= ContentFiles.Default();
        SceneryFile file;
        try { file = SceneryContent.Read(world, files, SceneryContent.BATTLE_FILE); }
        catch (ContentException e)
        {
            world.Log.Warning(e.Message);
            return null;
        }
        var map = world.Services.Find<MapManager>();
        int level = map.Exists() ? map!.CurrentLevelIndex : 0;
        var race = map.Exists() && map!.CurrentLevel is { } info ? info.Races : (Races?)null;
        world.Log.Info($"battle scenery: {sceneName ?? "(scene)"}, level {level + 1}, {race?.ToString() ?? "no race"}");
        return Build(world, file, FieldLayout(world, files), boardPosition, board, sceneName, level, race);
    }

    private static BattleFieldLayout FieldLayout(World world, ContentFiles files)
    {
        try { return BattleFieldLayout.From(ContentReads.Of(world).Read(ContentSchema.BattleField, files, ContentSchema.BattleField.Name)); }
        catch (ContentException e)
        {
            world.Log.Warning(e.Message);
            return new BattleFieldLayout();
        }
    }

    public static SceneObject Build(World world, SceneryFile file, BattleFieldLayout field, Vector3 boardPosition, SceneryArea? board, string? sceneName, int level, Races? race)
    {
        var root = new SceneObject("Scenery") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
        root.Transform.LocalPosition = boardPosition;
        var palette = PaletteOf(file, sceneName);
        if ((palette.Sky ?? file.Sky) is { } sky && world.MainCamera.Exists() && Color.TryParseHtml(sky, out var skyColour))
            world.MainCamera!.Background = skyColour;
        SceneryBuilder.AddPieces(root, file);

        int seed = Mix(file.Terrain?.Seed ?? 1, level);
        var ground = file.Terrain is { } terrain ? new BattleGround(terrain, seed) : null;
        float HeightAt(float x, float z) => ground?.HeightAt(x, z) ?? 0;
        var road = file.Road is { } r ? RoadOf(r, field) : null;
        var shades = new List<GroundShade>();
        var props = new MeshRecipe($"battle props {level}");

        bool Blocked(float x, float z, float clearance)
        {
            foreach (var a in file.KeepOut)
                if (a.Contains(x, z)) return true;
            return road is not null && road.DistanceTo(new Vector2(x, z)) < road.Width / 2 + road.Edge / 2 + clearance;
        }

        Scatter(root, file, palette, level, HeightAt, Blocked, shades);
        var raceLook = race is { } rc && file.Races.TryGetValue(rc.ToString(), out var found) ? found : null;
        if (raceLook is not null) Camp(props, raceLook, level, HeightAt, Blocked, shades);
        foreach (var f in file.Fences) Fence(props, f, level, HeightAt, road);
        if (file.Details is { } details) Details(props, details, palette, seed, HeightAt, road);
        if (road is not null)
        {
            RoadSides(props, file.Road!, palette, road, seed, HeightAt);
            var banner = raceLook is null ? new Color(120, 110, 100) : Parse(raceLook.Banner);
            if (file.Gate is { } gate) Gate(props, gate, raceLook?.Gate ?? "Palisade", banner, field, road, HeightAt);
        }
        var end = field.EndPoint;
        var toRoad = road is null ? Vector2.UnitY : Vector2.Normalize(road.At(road.Length - 4, out _) - new Vector2(end.X, end.Z));
        float campYaw = MathF.Atan2(toRoad.X, toRoad.Y);
        PropLooks.PlayerCamp(props, Matrix4x4.CreateRotationY(campYaw) * Matrix4x4.CreateTranslation(end.X, HeightAt(end.X, end.Z), end.Z), PlayerBanner,
            road is null ? 3f : road.Width / 2 + 0.6f, p => board is null || BattleGround.OutsideBy(board, p.X, p.Z) > 0.6f);

        if (ground is not null) Look(root, "Ground", ground.Build(palette, road, shades), Vector3.Zero, Vector3.One, Color.White, gloss: 0);
        if (props.Parts.Count > 0) Look(root, "Props", props, Vector3.Zero, Vector3.One, Color.White);
        EndMark(root, end + new Vector3(0, HeightAt(end.X, end.Z), 0));

        world.Spawn(root);
        return root;
    }

    /// The road through the spawn's middle to the end point, swinging aside between them, and on past
    /// the spawn away from the board.
    public static RoadLine RoadOf(SceneryRoad r, BattleFieldLayout field)
    {
        var spawn = Vector2.Zero;
        foreach (var p in field.SpawnPoints) spawn += new Vector2(p.X, p.Z);
        spawn /= Math.Max(1, field.SpawnPoints.Length);
        var end = new Vector2(field.EndPoint.X, field.EndPoint.Z);
        var way = end - spawn;
        var dir = way.LengthSquared() > 1e-6f ? Vector2.Normalize(way) : Vector2.UnitY;
        var across = new Vector2(-dir.Y, dir.X);
        var points = new List<Vector2>
        {
            spawn - dir * r.Beyond,
            spawn - dir * (r.Beyond * 0.4f) - across * r.Bend * 0.5f,
            spawn,
            spawn + way * 0.5f + across * r.Bend,
            end,
        };
        return new RoadLine(points, r.Width, r.Edge);
    }

    private static SceneryPalette PaletteOf(SceneryFile file, string? sceneName)
    {
        if (sceneName is not null && file.Scenes.TryGetValue(sceneName, out var own)) return own;
        foreach (var (_, first) in file.Scenes) return first;
        return new SceneryPalette();
    }

    private static void Scatter(SceneObject root, SceneryFile file, SceneryPalette palette, int level, Func<float, float, float> heightAt,
        Func<float, float, float, bool> blocked, List<GroundShade> shades)
    {
        var leaves = Parse(palette.Leaves);
        var stone = Parse(palette.Stone);
        foreach (var s in file.Scatter)
        {
            var rng = new SeededRandom(Mix(s.Seed, level));
            var recipe = PropLooks.Scattered(s.Kind);
            for (int i = 0; i < s.Count; i++)
                for (int attempt = 0; attempt < TRIES_PER_PROP; attempt++)
                {
                    float x = rng.Range(s.Area.Min[0], s.Area.Max[0]);
                    float z = rng.Range(s.Area.Min[1], s.Area.Max[1]);
                    float scale = rng.Range(s.Scale[0], s.Scale[1]);
                    float yaw = rng.Range(0f, 360f);
                    float tone = rng.Range(0, 1000) / 1000f;
                    float squash = rng.Range(0.8f, 1.2f);
                    if (blocked(x, z, scale * 0.6f)) continue;
                    // Rocks sink a little into the ground; trees stand on it.
                    float y = heightAt(x, z) - (s.Kind == "Rock" ? 0.08f * scale : 0.02f);
                    var colour = s.Kind == "Rock" ? Shade(stone, 0.85f + tone * 0.3f) : LeafTone(leaves, tone, s.Kind);
                    var size = s.Kind is "Rock" or "Bush" ? new Vector3(scale * squash, scale, scale / squash) : new Vector3(scale, scale * squash, scale);
                    var o = Look(root, s.Kind, recipe, new Vector3(x, y, z), size, colour);
                    o.Transform.LocalRotation = Rotations.Yaw(yaw);
                    shades.Add(new GroundShade(x, z, PropLooks.ShadeRadius(s.Kind) * scale * 1.5f, s.Kind is "Tree" or "Pine" ? 0.3f : 0.18f));
                    break;
                }
        }
    }

    private static void Camp(MeshRecipe props, SceneryRace race, int level, Func<float, float, float> heightAt, Func<float, float, float, bool> blocked, List<GroundShade> shades)
    {
        var banner = Parse(race.Banner);
        var cloth = Parse(race.Cloth);
        foreach (var p in race.Props)
        {
            var rng = new SeededRandom(Mix(p.Seed, level));
            for (int i = 0; i < p.Count; i++)
                for (int attempt = 0; attempt < TRIES_PER_PROP; attempt++)
                {
                    float x = rng.Range(p.Area.Min[0], p.Area.Max[0]);
                    float z = rng.Range(p.Area.Min[1], p.Area.Max[1]);
                    float scale = rng.Range(p.Scale[0], p.Scale[1]);
                    float yaw = rng.Range(0f, MathF.Tau);
                    if (blocked(x, z, scale * 0.8f)) continue;
                    var at = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, heightAt(x, z), z);
                    PropLooks.Camp(props, p.Kind, at, cloth, banner);
                    shades.Add(new GroundShade(x, z, PropLooks.CampShade(p.Kind) * scale * 1.4f, 0.22f));
                    break;
                }
        }
    }

    /// Posts on the ground every spacing, rails between; a few rails are down, and the fence stops
    /// where it would cross the road.
    private static void Fence(MeshRecipe props, SceneryFence f, int level, Func<float, float, float> heightAt, RoadLine? road)
    {
        var from = new Vector2(f.From[0], f.From[1]);
        var to = new Vector2(f.To[0], f.To[1]);
        float length = Vector2.Distance(from, to);
        if (length < 1e-3f) return;
        int spans = Math.Max(1, (int)(length / f.Spacing));
        var rng = new SeededRandom(Mix((int)(f.From[0] * 31 + f.From[1] * 17), level));
        Vector3 At(int i)
        {
            var p = Vector2.Lerp(from, to, i / (float)spans);
            return new Vector3(p.X, heightAt(p.X, p.Y), p.Y);
        }
        bool OnRoad(Vector3 p) => road is not null && road.DistanceTo(new Vector2(p.X, p.Z)) < road.Width / 2 + road.Edge;
        for (int i = 0; i <= spans; i++)
        {
            var post = At(i);
            if (OnRoad(post)) continue;
            bool rails = i < spans && !OnRoad(At(i + 1)) && rng.Range(0, 100) >= 15;
            float lean = rng.Range(-0.08f, 0.08f);
            PropLooks.FenceSpan(props, post, i < spans ? At(i + 1) : post, f.Height, rails, lean);
        }
    }

    /// Stones and grass tufts along both sides of the road.
    private static void RoadSides(MeshRecipe props, SceneryRoad r, SceneryPalette palette, RoadLine road, int seed, Func<float, float, float> heightAt)
    {
        var rng = new SeededRandom(Mix(r.Seed, seed));
        var stone = Parse(palette.Stone);
        var grass = Shade(Parse(palette.Grass), 0.8f);
        var dry = Parse(palette.Dry);
        for (int i = 0; i < r.Stones + r.Tufts; i++)
        {
            float s = rng.Range(0f, road.Length);
            var at = road.At(s, out var dir);
            var across = new Vector2(-dir.Y, dir.X);
            float side = rng.Range(0, 2) == 0 ? -1 : 1;
            float off = road.Width / 2 + rng.Range(-0.4f, 0.9f) * road.Edge;
            var p = at + across * side * off;
            float yaw = rng.Range(0f, MathF.Tau);
            float size = rng.Range(0.5f, 1.1f);
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p.X, heightAt(p.X, p.Y), p.Y);
            if (i < r.Stones)
            {
                var c = Shade(stone, rng.Range(0.8f, 1.1f)) with { A = 0 };
                props.With(m, x => x.With(Matrix4x4.CreateScale(1f, 0.55f, 0.75f), y => y.Sphere(new Vector3(0, 0.12f, 0), 0.3f, MeshPaint.Fixed(c), 4, 2)));
            }
            else props.With(m, x => x.Add(new TuftPart(Color.Lerp(grass, dry, rng.Range(0f, 0.6f)) with { A = 0 })));
        }
    }

    /// Grass tufts and flowers over an area, off the road: small and flat, so no unit hides behind them.
    private static void Details(MeshRecipe props, SceneryDetails d, SceneryPalette palette, int seed, Func<float, float, float> heightAt, RoadLine? road)
    {
        var rng = new SeededRandom(Mix(d.Seed, seed));
        var grass = Shade(Parse(palette.Grass), 0.85f) with { A = 0 };
        var dry = Parse(palette.Dry) with { A = 0 };
        var flowers = d.Colours.Select(Parse).ToArray();
        for (int i = 0; i < d.Tufts + d.FlowerCount; i++)
        {
            float x = rng.Range(d.Area.Min[0], d.Area.Max[0]);
            float z = rng.Range(d.Area.Min[1], d.Area.Max[1]);
            float yaw = rng.Range(0f, MathF.Tau);
            float size = rng.Range(0.6f, 1.1f);
            float tone = rng.Range(0f, 0.7f);
            int pick = rng.Range(0, Math.Max(1, flowers.Length));
            if (road is not null && road.DistanceTo(new Vector2(x, z)) < road.Width / 2) continue;
            var at = new Vector3(x, heightAt(x, z), z);
            if (i < d.Tufts) props.With(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at), m => m.Add(new TuftPart(Color.Lerp(grass, dry, tone))));
            else if (flowers.Length > 0) PropLooks.Flower(props, at, flowers[pick], 0.14f * size);
        }
    }

    private static void Gate(MeshRecipe props, SceneryGate gate, string style, Color banner, BattleFieldLayout field, RoadLine road, Func<float, float, float> heightAt)
    {
        var spawn = Vector2.Zero;
        foreach (var p in field.SpawnPoints) spawn += new Vector2(p.X, p.Z);
        spawn /= Math.Max(1, field.SpawnPoints.Length);
        var at = road.At(road.AlongOf(spawn) + gate.Distance, out var dir);
        float yaw = MathF.Atan2(dir.X, dir.Y);
        var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at.X, heightAt(at.X, at.Y) - 0.05f, at.Y);
        PropLooks.Gate(props, style, m, road.Width + 1.5f, gate.Height, banner);
    }

    /// A glowing ring on the ground where the enemies must not get: the place to defend.
    private static readonly MeshRecipe EndRing = new MeshRecipe("end ring").Add(new RingPart(0.4f, 0.5f, 24));

    private static void EndMark(SceneObject root, Vector3 at)
    {
        var o = Look(root, "End mark", EndRing, at + new Vector3(0, 0.03f, 0), new Vector3(4.6f, 1f, 4.6f), new Color(150, 200, 255, 200));
        o.GetComponent<MeshLook>()!.Emissive = true;
    }

    // Grass, bark and cloth are matte; a shine on them reads as wet plastic.
    private static SceneObject Look(SceneObject root, string name, MeshRecipe? recipe, Vector3 at, Vector3 size, Color colour, float gloss = 0.25f)
    {
        var o = root.AddChild(name);
        o.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
        o.Transform.LocalPosition = at;
        var look = o.AddComponent<MeshLook>();
        look.Recipe = recipe;
        look.Size = size;
        look.Color = colour;
        look.Gloss = gloss;
        return o;
    }

    private static Color LeafTone(Color leaves, float tone, string kind)
    {
        float f = 0.82f + tone * 0.36f;
        var c = Shade(leaves, f);
        // Pines are darker and bluer, bushes lighter.
        return kind switch
        {
            "Pine" => new Color((byte)(c.R * 0.72f), (byte)(c.G * 0.86f), (byte)Math.Min(255, c.B * 1.02f + 8)),
            "Bush" => Shade(c, 1.12f),
            _ => c,
        };
    }

    private static Color Parse(string html)
    {
        Color.TryParseHtml(html, out var c);
        return c;
    }

    private static Color Shade(Color c, float f) => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// A seed of the file's and the level's: each level its own arrangement, always the same one.
    private static int Mix(int seed, int level) => unchecked(seed * 7919 + level * 104729 + 17);
}

/// A flat band round the origin, facing up.
public sealed class RingPart(float inner, float outer, int sides) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        var white = MeshPaint.Tinted().Color;
        for (int j = 0; j < sides; j++)
        {
            float a0 = j * MathF.Tau / sides, a1 = (j + 1) % sides * MathF.Tau / sides;
            Vector3 P(float r, float a) => new(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            g.Quad(P(inner, a0), P(outer, a0), P(outer, a1), P(inner, a1), white, new Vector3(0, -1, 0));
        }
    }
}

/// Two blades of grass leaning apart, lit as the ground under them is from either side.
public sealed class TuftPart(Color colour) : MeshPart
{
    public override void Build(MeshGeometry g)
    {
        var tipColour = new Color((byte)Math.Min(255, colour.R + 30), (byte)Math.Min(255, colour.G + 34), (byte)Math.Min(255, colour.B + 16), colour.A);
        for (int i = 0; i < 2; i++)
        {
            float a = i * 2.3f + 0.4f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0, -dir.X) * 0.09f;
            var tip = dir * 0.25f + new Vector3(0, 0.45f + 0.1f * i, 0);
            // Both faces take normals bent up towards the sky, so neither side goes dark.
            var face = Vector3.Normalize(Vector3.Cross(side * 2, tip + side));
            var front = Vector3.Normalize(face + Vector3.UnitY * 0.8f);
            var back = Vector3.Normalize(-face + Vector3.UnitY * 0.8f);
            g.Triangle(-side, side, tip, front, front, front, colour, colour, tipColour);
            g.Triangle(-side, side, tip, back, back, back, colour, colour, tipColour);
        }
    }
}
