using System.Numerics;
using Vanguard.Engine.Rendering;
using static Vanguard.Engine.Rendering.MeshPaint;

namespace Vanguard.Game.Looks;

/// Looks that content files name beside the plain shapes ("Projectile" for arrows, spears, bolts).
public static class ShellLooks
{
    /// Below this height on screen a shell is drawn with fewer sides.
    public const float DETAIL_PIXELS = 40;

    /// A dart pointing along +z with fletching at its tail.
    public static readonly MeshRecipe Projectile = MakeProjectile();

    /// The recipe a content file names, or null for a plain shape.
    public static MeshRecipe? Named(string name) => name == "Projectile" ? Projectile : null;

    /// Whether a content file may name this shape.
    public static bool IsShape(string? name) => name is not null && (Named(name) is not null || Enum.TryParse<ShapeKind>(name, out _));

    private static MeshRecipe MakeProjectile()
    {
        var b = new MeshRecipe("projectile") { SeenFromAboveBelow = DETAIL_PIXELS };
        // The lathe runs along y, turned onto z. Far away (a battle's arrows are a dozen pixels) a
        // four-sided dart with its flat fin reads the same.
        b.Near(DETAIL_PIXELS, x => x
            .With(Matrix4x4.CreateRotationX(MathF.PI / 2), y => y.Lathe([new(0f, -0.5f), new(0.22f, 0.1f), new(0.12f, 0.3f), new(0f, 0.5f)], 6, Tinted()))
            .Box(new Vector3(0, 0, -0.3f), new Vector3(0.04f, 0.5f, 0.16f), Tinted(200)));
        var fin = new Vector3(0, 0, -0.3f);
        var finSize = new Vector3(0.5f, 0.04f, 0.16f);
        b.Near(DETAIL_PIXELS, x => x.Box(fin, finSize, Tinted(200)));
        // Far away the fin's edges are under a pixel: its top face alone, where the box's lies.
        var h = finSize / 2;
        b.Far(DETAIL_PIXELS, x => x
            .With(Matrix4x4.CreateRotationX(MathF.PI / 2), y => y.Lathe([new(0f, -0.5f), new(0.22f, 0.1f), new(0f, 0.5f)], 4, Tinted()))
            .Quad(fin + new Vector3(-h.X, h.Y, -h.Z), fin + new Vector3(h.X, h.Y, -h.Z), fin + new Vector3(h.X, h.Y, h.Z), fin + new Vector3(-h.X, h.Y, h.Z), Tinted(200), fin));
        return b;
    }
}
