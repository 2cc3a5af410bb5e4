using System.Numerics;

namespace Vanguard.Engine.Rendering;

/// An interface picture of a 3D look: the recipe in its colour, lit, seen a little from the side and
/// above, framed on one part of it (a figure's head and shoulders). The window renders each portrait
/// once into a shared picture the first time it is shown and draws it from there; portraits that are
/// the same object share one render, so make one per look and keep it.
public sealed class ModelPortrait
{
    public ModelPortrait(MeshRecipe recipe, Color color, Vector3 focus, float halfHeight)
    {
        Recipe = recipe;
        Color = color;
        Focus = focus;
        HalfHeight = halfHeight;
    }

    public MeshRecipe Recipe { get; }
    /// The look's colour: the parts of the recipe that take it are tinted.
    public Color Color { get; }
    /// The middle of the view, in the recipe's space, and half the height shown round it.
    public Vector3 Focus { get; }
    public float HalfHeight { get; }
    /// Degrees the look is turned from facing the viewer (about the vertical) and the viewer looks down.
    public float Yaw { get; init; } = 24;
    public float Pitch { get; init; } = 10;
    /// Light along the outline, so the look stands out from the card behind it.
    public float Rim { get; init; } = 0.4f;

    public override string ToString() => $"portrait of {Recipe.Name}";
}
