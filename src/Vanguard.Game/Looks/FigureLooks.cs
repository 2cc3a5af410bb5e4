using System.Collections.Concurrent;
using System.Numerics;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Core;
using static Vanguard.Engine.Rendering.MeshPaint;

namespace Vanguard.Game.Looks;

/// What the units look like: a figure per race, standing on its origin one unit tall, and its rank
/// shown as the plate under the feet (read from afar), shoulder pads, a cape and a crown. Cloth takes
/// the unit's colour; skin, steel and gold keep theirs.
public static class FigureLooks
{
    private static readonly MeshPaint Gold = Fixed(236, 188, 64);
    private static readonly MeshPaint Steel = Fixed(196, 204, 214);
    private static readonly MeshPaint Leather = Fixed(92, 64, 44);
    private static readonly MeshPaint Dark = Fixed(40, 34, 46);
    private static readonly ConcurrentDictionary<(int, int), MeshRecipe> Made = new();

    /// Below this height on screen (a figure in the 1280×720 battle view is 60–90 pixels) the figure drops its small
    /// details (nose guard, tusks, crown spikes) and its round parts have fewer sides.
    public const float DETAIL_PIXELS = 100;

    // One part in two forms: the near one while the figure is tall on screen, the far one below.
    private static void Detailed(MeshRecipe b, Action<MeshRecipe> near, Action<MeshRecipe> far)
    {
        b.Near(DETAIL_PIXELS, near);
        b.Far(DETAIL_PIXELS, far);
    }

    public static MeshRecipe For(Races race, RankTypes rank) => For((int)race, (int)rank);

    public static MeshRecipe For(int race, int rank)
    {
        race = Math.Clamp(race, 0, 9);
        rank = Math.Clamp(rank, 0, 9);
        return Made.GetOrAdd((race, rank), k => Make(k.Item1, k.Item2));
    }

    private static MeshRecipe Make(int race, int rank)
    {
        // Far away a figure is a battle's, seen from the camera above it.
        var b = new MeshRecipe($"figure {race} rank {rank}") { Shadow = true, SeenFromAboveBelow = DETAIL_PIXELS };
        var cloth = Tinted();
        var trim = Tinted(170);
        switch (race)
        {
            case (int)Races.Greenskins: Greenskin(b, cloth, trim); break;
            case (int)Races.Unholy: Unholy(b, cloth, trim); break;
            default: Human(b, cloth, trim); break;
        }
        var shoulders = race switch { 2 => new Vector3(0.3f, 0.6f, -0.02f), 3 => new Vector3(0.17f, 0.68f, 0), _ => new Vector3(0.24f, 0.68f, 0) };
        var headTop = race switch { 2 => new Vector3(0, 0.86f, 0.06f), 3 => new Vector3(0, 1.0f, 0), _ => new Vector3(0, 0.95f, 0) };

        // rank: plate under the feet first, so it reads from afar
        var plate = rank switch
        {
            >= 7 => Fixed(240, 196, 70),
            >= 5 => Fixed(170, 90, 230),
            >= 3 => Fixed(70, 140, 240),
            _ => Fixed(104, 94, 82),
        };
        // (far away its thin edge is less than a pixel: the top alone)
        Detailed(b, x => x.Lathe([new(0.36f, 0.0f), new(0.36f, 0.04f)], 10, plate), x => x.Disc(0.36f, 0.04f, 10, plate, plate, 0.01f));
        if (rank >= 3)
        {
            var pad = rank >= 7 ? Gold : Steel;
            Detailed(b, x => x.Sphere(shoulders, 0.09f, pad, 6, 3).Sphere(shoulders with { X = -shoulders.X }, 0.09f, pad, 6, 3),
                x => x.Sphere(shoulders, 0.09f, pad, 4, 2).Sphere(shoulders with { X = -shoulders.X }, 0.09f, pad, 4, 2));
        }
        if (rank >= 5)
        {
            // a cape down the back
            b.Quad(new Vector3(-0.2f, 0.7f, -0.14f), new Vector3(0.2f, 0.7f, -0.14f), new Vector3(0.26f, 0.12f, -0.24f), new Vector3(-0.26f, 0.12f, -0.24f),
                rank >= 7 ? Fixed(170, 30, 40) : Fixed(90, 40, 120), new Vector3(0, 0.4f, 0.2f));
            b.Quad(new Vector3(-0.2f, 0.7f, -0.15f), new Vector3(0.2f, 0.7f, -0.15f), new Vector3(0.26f, 0.12f, -0.25f), new Vector3(-0.26f, 0.12f, -0.25f),
                rank >= 7 ? Fixed(120, 20, 30) : Fixed(60, 26, 84), new Vector3(0, 0.4f, -0.6f));
        }
        if (rank >= 7)
        {
            // a crown
            Detailed(b, x => x.Lathe([new(0.1f, headTop.Y - 0.02f), new(0.11f, headTop.Y + 0.05f)], 8, Gold),
                x => x.Lathe([new(0.1f, headTop.Y - 0.02f), new(0.11f, headTop.Y + 0.05f)], 5, Gold));
            b.Near(DETAIL_PIXELS, x =>
            {
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    var m = Matrix4x4.CreateTranslation(headTop.X + MathF.Sin(a) * 0.09f, headTop.Y + 0.08f, headTop.Z + MathF.Cos(a) * 0.09f);
                    x.With(m, y => y.Lathe([new(0.03f, -0.03f), new(0f, 0.05f)], 4, Gold));
                }
            });
        }
        return b;
    }

    private static void Human(MeshRecipe b, MeshPaint cloth, MeshPaint trim)
    {
        var skin = Fixed(238, 196, 160);
        // far away the gap between the legs is under a pixel
        Detailed(b, x => x.Box(new Vector3(-0.08f, 0.2f, 0), new Vector3(0.11f, 0.34f, 0.13f), Leather).Box(new Vector3(0.08f, 0.2f, 0), new Vector3(0.11f, 0.34f, 0.13f), Leather),
            x => x.Box(new Vector3(0, 0.2f, 0), new Vector3(0.27f, 0.34f, 0.13f), Leather));
        b.With(Matrix4x4.CreateScale(1f, 1f, 0.7f), x => x.Lathe([new(0.19f, 0.34f), new(0.25f, 0.72f)], 6, cloth));
        b.Box(new Vector3(0, 0.38f, 0), new Vector3(0.36f, 0.06f, 0.2f), trim);
        b.Box(new Vector3(-0.29f, 0.5f, 0), new Vector3(0.09f, 0.32f, 0.1f), cloth);
        b.Box(new Vector3(0.29f, 0.5f, 0), new Vector3(0.09f, 0.32f, 0.1f), cloth);
        Detailed(b, x => x.Sphere(new Vector3(0, 0.84f, 0), 0.12f, skin, 7, 4), x => x.Sphere(new Vector3(0, 0.84f, 0), 0.12f, skin, 5, 3));
        // a steel cap with a nose guard
        Detailed(b, x => x.Lathe([new(0.135f, 0.85f), new(0.1f, 0.96f), new(0f, 0.99f)], 8, Steel)
                .Box(new Vector3(0, 0.83f, 0.12f), new Vector3(0.025f, 0.07f, 0.02f), Steel),
            x => x.Lathe([new(0.135f, 0.85f), new(0.1f, 0.96f), new(0f, 0.99f)], 5, Steel));
    }

    private static void Greenskin(MeshRecipe b, MeshPaint cloth, MeshPaint trim)
    {
        var skin = Fixed(104, 170, 70);
        var tusk = Fixed(245, 238, 210);
        Detailed(b, x => x.Box(new Vector3(-0.12f, 0.15f, 0), new Vector3(0.15f, 0.26f, 0.16f), Leather).Box(new Vector3(0.12f, 0.15f, 0), new Vector3(0.15f, 0.26f, 0.16f), Leather),
            x => x.Box(new Vector3(0, 0.15f, 0), new Vector3(0.39f, 0.26f, 0.16f), Leather));
        // broad, hunched body
        b.With(Matrix4x4.CreateScale(1f, 1f, 0.75f) * Matrix4x4.CreateRotationX(0.18f), x => x.Lathe([new(0.24f, 0.26f), new(0.33f, 0.64f)], 6, cloth));
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.07f, 0.26f), trim);
        b.Box(new Vector3(-0.38f, 0.4f, 0.04f), new Vector3(0.13f, 0.38f, 0.14f), skin);
        b.Box(new Vector3(0.38f, 0.4f, 0.04f), new Vector3(0.13f, 0.38f, 0.14f), skin);
        Detailed(b, x => x.Sphere(new Vector3(0, 0.74f, 0.08f), 0.15f, skin, 7, 4), x => x.Sphere(new Vector3(0, 0.74f, 0.08f), 0.15f, skin, 5, 3));
        // big jaw, tusks and pointed ears
        b.Box(new Vector3(0, 0.67f, 0.15f), new Vector3(0.2f, 0.08f, 0.1f), skin);
        b.Near(DETAIL_PIXELS, x => x
            .With(Matrix4x4.CreateTranslation(0.07f, 0.72f, 0.2f), y => y.Lathe([new(0.025f, -0.02f), new(0f, 0.07f)], 4, tusk))
            .With(Matrix4x4.CreateTranslation(-0.07f, 0.72f, 0.2f), y => y.Lathe([new(0.025f, -0.02f), new(0f, 0.07f)], 4, tusk)));
        b.With(Matrix4x4.CreateRotationZ(-1.2f) * Matrix4x4.CreateTranslation(0.15f, 0.78f, 0.06f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.16f)], 4, skin));
        b.With(Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(-0.15f, 0.78f, 0.06f), x => x.Lathe([new(0.05f, 0f), new(0f, 0.16f)], 4, skin));
    }

    private static void Unholy(MeshRecipe b, MeshPaint cloth, MeshPaint trim)
    {
        var bone = Fixed(226, 222, 200);
        var glow = Fixed(120, 255, 230);
        // a long robe, no legs to be seen
        b.Lathe([new(0.27f, 0.02f), new(0.2f, 0.4f), new(0.15f, 0.74f)], 7, cloth);
        b.Lathe([new(0.28f, 0.02f), new(0.26f, 0.1f)], 7, trim);
        b.With(Matrix4x4.CreateRotationZ(0.25f), x => x.Box(new Vector3(-0.22f, 0.5f, 0), new Vector3(0.07f, 0.36f, 0.08f), bone));
        b.With(Matrix4x4.CreateRotationZ(-0.25f), x => x.Box(new Vector3(0.22f, 0.5f, 0), new Vector3(0.07f, 0.36f, 0.08f), bone));
        Detailed(b, x => x.Sphere(new Vector3(0, 0.84f, 0.02f), 0.11f, bone, 7, 4), x => x.Sphere(new Vector3(0, 0.84f, 0.02f), 0.11f, bone, 5, 3));
        b.Box(new Vector3(0.045f, 0.85f, 0.11f), new Vector3(0.04f, 0.03f, 0.02f), glow);
        b.Box(new Vector3(-0.045f, 0.85f, 0.11f), new Vector3(0.04f, 0.03f, 0.02f), glow);
        // a pointed hood
        b.With(Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(0, 0.0f, -0.07f), x => x.Lathe([new(0.16f, 0.78f), new(0.14f, 0.9f), new(0f, 1.05f)], 6, Dark));
    }
}
