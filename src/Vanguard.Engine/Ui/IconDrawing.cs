using System.Numerics;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Ui;

/// How a part of an icon takes its colour from the image's: the image colour shaded (below 1
/// darker, above 1 towards white), or a fixed colour; either with its alpha scaled.
public readonly record struct IconPaint(float Shade, float Alpha, Color? Fixed)
{
    public static IconPaint Tint(float shade = 1f, float alpha = 1f) => new(shade, alpha, null);
    public static IconPaint Own(Color color, float alpha = 1f) => new(1f, alpha, color);
    /// A highlight: white at the given share of the image's alpha.
    public static IconPaint White(float alpha) => new(1f, alpha, Color.White);
}

public enum IconShape { Circle, Ring, RoundedRect, Rect, Polygon, Triangle, Line }

/// One part of an icon. Lengths are in units of the picture's shorter side, positions from its
/// centre with y down; angles in degrees.
public readonly record struct IconPart(IconShape Shape, IconPaint Paint, Vector2 A, Vector2 B = default, Vector2 C = default,
    float Size = 0, float Size2 = 0, float Angle = 0, float Angle2 = 0, int Segments = 0);

/// An interface picture as data, drawn part after part. The game says what its icons look like
/// and the renderer only draws the parts it is given.
public sealed class IconDrawing
{
    private readonly List<IconPart> _parts = new();

    public IconDrawing(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<IconPart> Parts => _parts;

    public IconDrawing Circle(Vector2 centre, float radius, IconPaint paint) => Add(new(IconShape.Circle, paint, centre, Size: radius));

    /// A band between two radii from one angle to another (0 is to the right, clockwise on screen).
    public IconDrawing Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, IconPaint paint)
        => Add(new(IconShape.Ring, paint, centre, Size: inner, Size2: outer, Angle: from, Angle2: to, Segments: segments));

    /// A rectangle from its top left corner; roundness 0 to 1 of the shorter side.
    public IconDrawing RoundedRect(Vector2 topLeft, Vector2 size, float roundness, int segments, IconPaint paint)
        => Add(new(IconShape.RoundedRect, paint, topLeft, size, Size: roundness, Segments: segments));

    /// A rectangle on whole pixels, from its top left corner.
    public IconDrawing Rect(Vector2 topLeft, Vector2 size, IconPaint paint) => Add(new(IconShape.Rect, paint, topLeft, size));

    /// A regular polygon round its centre, turned by the angle.
    public IconDrawing Polygon(Vector2 centre, int sides, float radius, float angle, IconPaint paint)
        => Add(new(IconShape.Polygon, paint, centre, Size: radius, Angle: angle, Segments: sides));

    public IconDrawing Triangle(Vector2 a, Vector2 b, Vector2 c, IconPaint paint) => Add(new(IconShape.Triangle, paint, a, b, c));

    public IconDrawing Line(Vector2 from, Vector2 to, float thickness, IconPaint paint) => Add(new(IconShape.Line, paint, from, to, Size: thickness));

    private IconDrawing Add(IconPart part)
    {
        _parts.Add(part);
        return this;
    }

    public override string ToString() => Name;
}
