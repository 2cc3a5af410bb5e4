/*
 * Turns a scenery description into a tree of plain coloured shapes under one root object. The
 * Build that takes a file name reads the description and hands it to the other Build, which sets
 * the sky, lays the flat pieces, scatters the props, adds the fences and then spawns the root.
 * Pieces, props and fences all end in Shape, which adds one child with a MeshLook. Positions are
 * local to the root, so the origin moves the whole backdrop at once.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Content;

namespace Vanguard.Game.Scenery;

/// Builds a scene's backdrop from a scenery file: looks only, no colliders, on the layer the
/// board's pointer ray skips. Props come from their own seeded source so scenery never draws on
/// the play's random numbers.
public static class SceneryBuilder
{
    /// <summary>
    /// Bounds the search for a free spot: a prop whose every try is blocked is left out, so a
    /// crowded area can hold fewer than its Count.
    /// </summary>
    private const int TRIES_PER_PROP = 12;
    private static readonly Color Trunk = new(112, 80, 54);
    private static readonly Color Wood = new(140, 102, 66);

    /// The file's scenery under one root at the origin; a missing or broken file is logged and
    /// leaves the scene bare, as scenery is no reason to stop a game.
    public static SceneObject? Build(World world, string fileName, Vector3 origin, Func<float, float, bool>? keepOut = null, ContentFiles? files = null)
    {
        SceneryFile file;
        try { file = SceneryContent.Read(world, files ?? ContentFiles.Default(), fileName); }
        catch (ContentException e)
        {
            // A ContentException ends here as a warning and a null result, which callers must
            // expect; other exceptions pass through.
            world.Log.Warning(e.Message);
            return null;
        }
        return Build(world, file, origin, keepOut);
    }

    public static SceneObject Build(World world, SceneryFile file, Vector3 origin, Func<float, float, bool>? keepOut = null)
    {
        var root = new SceneObject("Scenery") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
        root.Transform.LocalPosition = origin;

        // The camera keeps its background when the file names no sky, no main camera exists or the
        // colour does not parse.
        if (file.Sky is { } sky && world.MainCamera.Exists() && Color.TryParseHtml(sky, out var skyColor))
            world.MainCamera!.Background = skyColor;

        AddPieces(root, file);

        // Tests x and z before the origin is added, so the file's areas and the caller's keepOut
        // both work in root-local coordinates.
        bool Blocked(float x, float z)
        {
            foreach (var a in file.KeepOut)
                if (a.Contains(x, z)) return true;
            return keepOut?.Invoke(x, z) ?? false;
        }

        foreach (var s in file.Scatter)
        {
            // A source for each scatter entry keeps a change in one entry from moving the props of
            // another.
            var rng = new SeededRandom(s.Seed);
            for (int i = 0; i < s.Count; i++)
                for (int attempt = 0; attempt < TRIES_PER_PROP; attempt++)
                {
                    // All five values are drawn before the spot is tested, so a rejected try uses
                    // up as many draws as an accepted one. Reordering these draws, or testing
                    // earlier, would change the layout a seed gives.
                    float x = rng.Range(s.Area.Min[0], s.Area.Max[0]);
                    float z = rng.Range(s.Area.Min[1], s.Area.Max[1]);
                    float scale = rng.Range(s.Scale[0], s.Scale[1]);
                    float yaw = rng.Range(0f, 360f);
                    int tone = rng.Range(0, 1000);
                    if (Blocked(x, z)) continue;
                    Prop(root, s.Kind, new Vector3(x, s.Y, z), scale, yaw, tone / 1000f);
                    break;
                }
        }

        foreach (var f in file.Fences) Fence(root, f);

        // Spawned last, once the whole tree hangs under the root.
        world.Spawn(root);
        return root;
    }

    /// The file's flat pieces (ground, slabs, lanes) under the root.
    public static void AddPieces(SceneObject root, SceneryFile file)
    {
        foreach (var p in file.Pieces)
        {
            Color.TryParseHtml(p.Look, out var look);
            var shape = p.Shape == "Plane" ? ShapeKind.Plane : ShapeKind.Box;
            var centre = BoardContent.ToVector(p.Center);
            var size = BoardContent.ToVector(p.Size);
            int nx = p.Tiles[0], nz = p.Tiles[1];
            var tile = new Vector3(size.X / nx, size.Y, size.Z / nz);
            for (int ix = 0; ix < nx; ix++)
                for (int iz = 0; iz < nz; iz++)
                {
                    // Centres each tile in its share of the piece: with size 10 and 2 tiles along
                    // x, the offsets are -2.5 and 2.5.
                    var at = centre + new Vector3((ix + 0.5f) * tile.X - size.X / 2, 0, (iz + 0.5f) * tile.Z - size.Z / 2);
                    // Neighbouring ground tiles differ a shade, so grass does not read as one flat sheet.
                    Shape(root, p.Name, shape, at, tile, shape == ShapeKind.Box && nx * nz > 1 ? Shade(look, ix * 31 + iz * 17) : look);
                }
        }
    }

    /// <summary>
    /// The scale s multiplies offsets as well as sizes, so a prop keeps its proportions. Just the
    /// rock uses yaw, its width and depth being unequal.
    /// </summary>
    private static void Prop(SceneObject root, string kind, Vector3 at, float s, float yaw, float tone)
    {
        switch (kind)
        {
            case "Tree":
                Shape(root, "Trunk", ShapeKind.Cylinder, at + new Vector3(0, 0.45f * s, 0), new Vector3(0.28f * s, 0.9f * s, 0.28f * s), Trunk);
                Shape(root, "Crown", ShapeKind.Sphere, at + new Vector3(0, 1.45f * s, 0), new Vector3(1.5f * s, 1.35f * s, 1.5f * s), Leaf(tone, 0));
                break;
            case "Pine":
                Shape(root, "Trunk", ShapeKind.Cylinder, at + new Vector3(0, 0.3f * s, 0), new Vector3(0.25f * s, 0.6f * s, 0.25f * s), Trunk);
                Shape(root, "Crown", ShapeKind.Cone, at + new Vector3(0, 1.35f * s, 0), new Vector3(1.3f * s, 1.9f * s, 1.3f * s), Leaf(tone, -18));
                break;
            case "Rock":
                byte g = (byte)(118 + tone * 34);
                Shape(root, "Rock", ShapeKind.Sphere, at + new Vector3(0, 0.22f * s, 0), new Vector3(1.2f * s, 0.7f * s, 0.9f * s), new Color(g, g, (byte)(g - 6)), yaw);
                break;
            default:
                Shape(root, "Bush", ShapeKind.Sphere, at + new Vector3(0, 0.3f * s, 0), new Vector3(1.1f * s, 0.75f * s, 1.1f * s), Leaf(tone, 12));
                break;
        }
    }

    private static Color Shade(Color c, int key)
    {
        // Hashes the tile's key to 0..99, giving a factor from 0.96 to just under 1.04 that is the
        // same on every build. Key 17 hashes to 59, so f is about 1.007 and a channel of 200
        // becomes 201.
        float f = 0.96f + 0.08f * ((key * 2654435761u >> 16) % 100) / 100f;
        return new Color((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f), c.A);
    }

    /// <summary>
    /// The shift moves red and green but not blue: tone 0 with the pine's -18 gives (34, 102, 58).
    /// </summary>
    private static Color Leaf(float tone, int shift) => new(
        (byte)Math.Clamp(52 + tone * 30 + shift, 0, 255), (byte)Math.Clamp(120 + tone * 40 + shift, 0, 255), (byte)Math.Clamp(58 + tone * 20, 0, 255));

    private static void Fence(SceneObject root, SceneryFence f)
    {
        var from = new Vector3(f.From[0], f.Y, f.From[1]);
        var to = new Vector3(f.To[0], f.Y, f.To[1]);
        float length = Vector3.Distance(from, to);
        if (length < 1e-3f) return;
        var dir = (to - from) / length;
        // At least two posts, so the division by posts - 1 below is never by zero. Length 10 at
        // spacing 3 gives 4 posts, spread evenly about 3.33 apart to reach both ends.
        int posts = Math.Max(1, (int)(length / f.Spacing)) + 1;
        for (int i = 0; i < posts; i++)
        {
            var p = from + dir * (length * i / (posts - 1));
            Shape(root, "Post", ShapeKind.Box, p + new Vector3(0, f.Height * 0.5f, 0), new Vector3(0.18f, f.Height, 0.18f), Wood);
        }
        // The rail's length lies along z, so yaw is measured from +z towards +x: a fence running
        // along +x gets 90 degrees.
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        Shape(root, "Rail", ShapeKind.Box, (from + to) * 0.5f + new Vector3(0, f.Height * 0.7f, 0), new Vector3(0.1f, 0.12f, length), Wood, yaw);
    }

    private static void Shape(SceneObject root, string name, ShapeKind shape, Vector3 at, Vector3 size, Color color, float yaw = 0)
    {
        var o = root.AddChild(name);
        // Set on each child as well as on the root, since the shapes are what carry the looks.
        o.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
        o.Transform.LocalPosition = at;
        if (yaw != 0) o.Transform.LocalRotation = Rotations.Yaw(yaw);
        var look = o.AddComponent<MeshLook>();
        look.Shape = shape;
        look.Size = size;
        look.Color = color;
    }
}
