using System.Numerics;

namespace Vanguard.Engine.Rendering;

/// The colour of a mesh part: tinted parts take the look's colour (darkened by a shade), fixed
/// parts keep their own whatever the look's colour.
public readonly record struct MeshPaint(Color Color)
{
    public static MeshPaint Tinted(byte shade = 255) => new(new Color(shade, shade, shade, 255));
    public static MeshPaint Fixed(byte r, byte g, byte b) => new(new Color(r, g, b, 0));
    public static MeshPaint Fixed(Color c) => new(c with { A = 0 });
}

/// One part of a recipe: a primitive in the recipe's space, placed by its transform. A part may be
/// kept to a range of sizes on screen, so far looks drop small details and may show a simpler form.
public abstract class MeshPart
{
    public Matrix4x4 Transform = Matrix4x4.Identity;
    /// Drawn when the look's height on screen, in pixels, is at least this...
    public float MinPixels;
    /// ...and less than this.
    public float MaxPixels = float.PositiveInfinity;

    /// Adds the part's triangles; the geometry's transform is the part's.
    public abstract void Build(MeshGeometry g);
}

public sealed class BoxPart(Vector3 centre, Vector3 size, MeshPaint paint) : MeshPart
{
    public override void Build(MeshGeometry g) => g.Box(centre, size, paint.Color);
}

/// A solid of revolution round y: rings of (radius, height) from bottom to top.
public sealed class LathePart(Vector2[] rings, int sides, MeshPaint paint, float turn) : MeshPart
{
    public override void Build(MeshGeometry g) => g.Lathe(rings, sides, paint.Color, turn);
}

public sealed class SpherePart(Vector3 centre, float radius, MeshPaint paint, int sides, int bands) : MeshPart
{
    public override void Build(MeshGeometry g) => g.Sphere(centre, radius, paint.Color, sides, bands);
}

/// A flat four-cornered face whose front looks away from the given centre.
public sealed class QuadPart(Vector3 a, Vector3 b, Vector3 c, Vector3 d, MeshPaint paint, Vector3 partCentre) : MeshPart
{
    public override void Build(MeshGeometry g) => g.Quad(a, b, c, d, paint.Color, partCentre);
}

/// A flat disc facing up at height y, with a centre and a rim of their own paints.
public sealed class DiscPart(float radius, float y, int sides, MeshPaint centre, MeshPaint rim, float rimWidth) : MeshPart
{
    public override void Build(MeshGeometry g) => g.Disc(radius, y, sides, centre.Color, rim.Color, rimWidth);
}

/// What a shape looks like, as data: parts in the shape's own space, which a look scales by its
/// size. The renderer turns a recipe into meshes once, the first time it is drawn; a recipe is
/// complete by then and does not change afterwards. Made by the game (or read from its content),
/// so the engine draws what it is given and knows nothing of what it shows.
public sealed class MeshRecipe
{
    private readonly List<MeshPart> _parts = new();
    private float _minPixels, _maxPixels = float.PositiveInfinity;
    private bool _sealed;

    public MeshRecipe(string name) => Name = name;

    /// A recipe whose parts are worked out the first time they are needed (drawn, counted or read):
    /// a run without a window never pays for them.
    public MeshRecipe(string name, Action<MeshRecipe> parts)
    {
        Name = name;
        _fill = parts;
    }

    private Action<MeshRecipe>? _fill;
    private readonly Lock _filling = new();

    // Portraits are built on the thread pool: the parts are filled once, by whichever comes first.
    private List<MeshPart> Filled()
    {
        if (_fill is null) return _parts;
        lock (_filling)
        {
            if (_fill is { } fill)
            {
                _fill = null;
                fill(this);
            }
        }
        return _parts;
    }

    // The meshes the last library to draw this recipe made of it (by the library's number, so a
    // recipe never keeps a library alive): found without a look-up.
    internal int MadeBy;
    internal LookMeshes? Made;

    public string Name { get; }
    public IReadOnlyList<MeshPart> Parts => Filled();
    /// Stands on the ground: the renderer lays a soft round shadow under it.
    public bool Shadow { get; init; }
    /// Below this height on screen the look is only ever seen from above (a battle's figures and
    /// shells): its faces turned straight down are left out of those steps.
    public float SeenFromAboveBelow { get; init; }
    /// Where the shadow lies: the height of the ground under the look's origin, in its object's
    /// units (the look's size does not move it), and the shadow's width against the look's.
    public float ShadowHeight { get; init; }
    public float ShadowWidth { get; init; } = 1.1f;
    /// Applied to every part added next.
    public Matrix4x4 Transform = Matrix4x4.Identity;

    public MeshRecipe Add(MeshPart part)
    {
        if (_sealed) throw new InvalidOperationException($"the look '{Name}' was drawn already; make a new recipe instead of changing it");
        part.Transform = part.Transform * Transform;
        part.MinPixels = MathF.Max(part.MinPixels, _minPixels);
        part.MaxPixels = MathF.Min(part.MaxPixels, _maxPixels);
        _parts.Add(part);
        return this;
    }

    public MeshRecipe Box(Vector3 centre, Vector3 size, MeshPaint paint) => Add(new BoxPart(centre, size, paint));
    public MeshRecipe Lathe(ReadOnlySpan<Vector2> rings, int sides, MeshPaint paint, float turn = 0f) => Add(new LathePart(rings.ToArray(), sides, paint, turn));
    public MeshRecipe Sphere(Vector3 centre, float radius, MeshPaint paint, int sides = 8, int bands = 5) => Add(new SpherePart(centre, radius, paint, sides, bands));
    public MeshRecipe Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, MeshPaint paint, Vector3 partCentre) => Add(new QuadPart(a, b, c, d, paint, partCentre));
    public MeshRecipe Disc(float radius, float y, int sides, MeshPaint centre, MeshPaint rim, float rimWidth) => Add(new DiscPart(radius, y, sides, centre, rim, rimWidth));

    /// Adds parts under an extra transform (scale, turn, move), then restores the current one.
    public MeshRecipe With(Matrix4x4 local, Action<MeshRecipe> parts)
    {
        var saved = Transform;
        Transform = local * saved;
        parts(this);
        Transform = saved;
        return this;
    }

    /// Adds parts drawn only while the look is at least this many pixels tall on screen.
    public MeshRecipe Near(float minPixels, Action<MeshRecipe> parts) => Within(minPixels, float.PositiveInfinity, parts);

    /// Adds parts drawn only while the look is less than this many pixels tall: a simpler stand-in
    /// for what <see cref="Near"/> leaves out.
    public MeshRecipe Far(float maxPixels, Action<MeshRecipe> parts) => Within(0, maxPixels, parts);

    private MeshRecipe Within(float min, float max, Action<MeshRecipe> parts)
    {
        var (savedMin, savedMax) = (_minPixels, _maxPixels);
        (_minPixels, _maxPixels) = (MathF.Max(min, savedMin), MathF.Min(max, savedMax));
        parts(this);
        (_minPixels, _maxPixels) = (savedMin, savedMax);
        return this;
    }

    /// The heights on screen at which the parts drawn change, lowest first, always starting at 0:
    /// one mesh is made for each.
    public IReadOnlyList<float> DetailSteps()
    {
        var steps = new SortedSet<float> { 0 };
        foreach (var p in Filled())
        {
            if (p.MinPixels > 0) steps.Add(p.MinPixels);
            if (!float.IsPositiveInfinity(p.MaxPixels)) steps.Add(p.MaxPixels);
        }
        return steps.ToList();
    }

    /// The triangles of the parts drawn at the given height on screen.
    public MeshGeometry Build(float pixels = float.MaxValue)
    {
        var parts = Filled();
        _sealed = true;
        var g = new MeshGeometry { DropUnderside = pixels < SeenFromAboveBelow };
        foreach (var p in parts)
        {
            if (pixels < p.MinPixels || pixels >= p.MaxPixels) continue;
            g.Transform = p.Transform;
            p.Build(g);
        }
        g.Transform = Matrix4x4.Identity;
        g.Finish();
        return g;
    }

    public override string ToString() => Name;
}
