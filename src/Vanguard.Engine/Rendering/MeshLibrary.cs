using System.Numerics;

namespace Vanguard.Engine.Rendering;

/// A recipe made into meshes: one per step of detail, each with its place (slot) among all the
/// meshes the renderer has made, and the sphere round all of them in the recipe's space.
public sealed class LookMeshes
{
    private readonly float[] _steps;
    private readonly int[] _slots;

    internal LookMeshes(float[] steps, int[] slots, Vector3 min, Vector3 max, float radius)
    {
        _steps = steps;
        _slots = slots;
        Min = min;
        Max = max;
        Centre = (min + max) * 0.5f;
        Radius = radius;
    }

    /// The box around every step's vertices, in the recipe's own space.
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }

    /// The slot of the mesh for a look this many pixels tall on screen.
    public int SlotFor(float pixels)
    {
        int i = _steps.Length - 1;
        while (i > 0 && pixels < _steps[i]) i--;
        return _slots[i];
    }

    public int NearestSlot => _slots[^1];
}

/// Every mesh made from the recipes drawn so far, in the order they were first needed. The window
/// uploads slot by slot; tests and budgets read the vertex counts with no window at all.
public sealed class MeshLibrary
{
    private readonly Dictionary<MeshRecipe, LookMeshes> _looks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshGeometry> _geometry = new();
    private readonly List<string> _names = new();

    public int Count => _geometry.Count;
    public MeshGeometry Geometry(int slot) => _geometry[slot];
    /// The recipe's name and, for looks with steps of detail, the height the step starts at.
    public string Name(int slot) => _names[slot];

    public LookMeshes Get(MeshRecipe recipe)
    {
        if (_looks.TryGetValue(recipe, out var look)) return look;
        var steps = recipe.DetailSteps();
        var slots = new int[steps.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < steps.Count; i++)
        {
            var g = recipe.Build(steps[i]);
            var (lo, hi) = g.Bounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            slots[i] = _geometry.Count;
            _geometry.Add(g);
            _names.Add(steps.Count == 1 ? recipe.Name : $"{recipe.Name} from {steps[i]} px");
        }
        if (steps.Count == 0) min = max = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (int slot in slots)
            foreach (var p in _geometry[slot].Positions)
                radius = MathF.Max(radius, Vector3.Distance(p, centre));
        look = new LookMeshes(steps.ToArray(), slots, min, max, radius);
        _looks[recipe] = look;
        return look;
    }
}
