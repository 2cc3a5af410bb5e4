using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Rendering;

/// Plain shapes every scene can use without a recipe of its own.
public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    /// A flat disc on the ground (effects, markers): drawn see-through and glowing.
    GroundDisc,
    Plane,
}

/// What a scene object looks like. The renderer draws every shown object that carries one: its
/// recipe when it has one, otherwise its plain shape. Plain shapes are centred on the object and
/// Size is their full extent (GroundDisc and Plane lie flat on the origin, Size.X by Size.Z); a
/// recipe is scaled by Size from its own space.
public sealed class MeshLook : Component
{
    public ShapeKind Shape = ShapeKind.Box;
    public MeshRecipe? Recipe;
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    /// Turns the look about its own origin, before the offset: a pose that moves no collider.
    public Quaternion Rotation = Quaternion.Identity;
    /// Drawn unlit and bright (glows, effects).
    public bool Emissive;
    public bool Visible = true;
    /// Strength of the light's highlight: 0 matte (ground, cloth), 1 the usual, more for polished
    /// and cut surfaces.
    public float Gloss = 1f;
    /// 0..1 of the way to white: a flash when struck.
    public float Flash;
    /// Extra light along the outline against the view, so a figure stands out from the ground:
    /// warm white, or red when negative (the other side's figures).
    public float Rim;
}

/// The recipes of the plain shapes and of the renderer's own marks (shadows, sparks, trails).
public static class PlainRecipes
{
    private static readonly MeshRecipe[] Shapes =
    [
        new MeshRecipe("box").Box(Vector3.Zero, Vector3.One, MeshPaint.Tinted()),
        // Rocks, bushes and crowns stand far off in most views: fewer sides when small on screen.
        new MeshRecipe("sphere").Near(48, r => r.Sphere(Vector3.Zero, 0.5f, MeshPaint.Tinted(), 9, 5)).Far(48, r => r.Sphere(Vector3.Zero, 0.5f, MeshPaint.Tinted(), 6, 3)),
        new MeshRecipe("cylinder").Lathe([new(0.5f, -0.5f), new(0.5f, 0.5f)], 10, MeshPaint.Tinted()),
        new MeshRecipe("cone").Lathe([new(0.5f, -0.5f), new(0f, 0.5f)], 10, MeshPaint.Tinted()),
        new MeshRecipe("ground disc").Disc(0.5f, 0.02f, 28, MeshPaint.Tinted(150), MeshPaint.Tinted(), 0.08f),
        // A square from a four-sided disc with its corners turned onto the diagonals.
        new MeshRecipe("plane").With(Matrix4x4.CreateRotationY(MathF.PI / 4), r => r.Disc(0.7071f, 0, 4, MeshPaint.Tinted(), MeshPaint.Tinted(), 0.0001f)),
    ];

    public static MeshRecipe For(ShapeKind kind) => (int)kind >= 0 && (int)kind < Shapes.Length ? Shapes[(int)kind] : Shapes[0];

    /// The soft dark disc under whatever stands on the ground (a recipe's shadow, at its foot).
    public static readonly MeshRecipe Shadow = new MeshRecipe("shadow")
        .Near(SHADOW_DETAIL_PIXELS, r => r.Disc(0.5f, 0.015f, 20, MeshPaint.Fixed(0, 0, 0), MeshPaint.Fixed(0, 0, 0), 0.15f))
        .Far(SHADOW_DETAIL_PIXELS, r => r.Disc(0.5f, 0.015f, 14, MeshPaint.Fixed(0, 0, 0), MeshPaint.Fixed(0, 0, 0), 0.15f));

    /// The height on screen of what stands on a shadow below which the shadow has fewer sides.
    public const float SHADOW_DETAIL_PIXELS = 100;

    /// A particle: a small three-sided diamond (bursts throw them by the dozen, too small to show a fourth side).
    public static readonly MeshRecipe Spark = new MeshRecipe("spark").Lathe([new(0, -0.5f), new(0.5f, 0), new(0, 0.5f)], 3, MeshPaint.Tinted());

    /// A streak tapering along -z, drawn unlit.
    // Three sides and no base, which the shell in front covers: added light blurs its edges, and shells
    // fly by the hundred.
    public static readonly MeshRecipe Trail = MakeTrail();

    private static MeshRecipe MakeTrail()
    {
        var r = new MeshRecipe("trail");
        var tip = new Vector3(0, 0, -1);
        var inside = new Vector3(0, 0, -0.25f);
        for (int j = 0; j < 3; j++)
        {
            float a0 = j * MathF.Tau / 3, a1 = (j + 1) % 3 * MathF.Tau / 3;
            var b0 = new Vector3(MathF.Sin(a0) * 0.5f, MathF.Cos(a0) * 0.5f, 0);
            var b1 = new Vector3(MathF.Sin(a1) * 0.5f, MathF.Cos(a1) * 0.5f, 0);
            r.Quad(b0, b1, tip, tip, MeshPaint.Tinted(), inside);
        }
        return r;
    }
}
