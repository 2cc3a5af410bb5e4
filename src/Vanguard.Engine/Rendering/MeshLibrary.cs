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

    internal int[] Slots => _slots;
}

/// Every mesh made from the recipes drawn so far, each in a slot. The window uploads slot by slot;
/// tests and budgets read the vertex counts with no window at all. The library holds its recipes
/// weakly: once nothing else does (a battle's ground and scenery after the battle), their meshes are
/// let go and their slots taken by later looks, so a run of many battles keeps only what it shows.
public sealed class MeshLibrary
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRecipe, LookMeshes> _looks = new();
    private readonly List<(WeakReference<MeshRecipe> Recipe, int[] Slots)> _made = new();
    private readonly List<MeshGeometry?> _geometry = new();
    private readonly List<string> _names = new();
    private readonly Stack<int> _free = new();
    private static int _libraries;
    private readonly int _id = Interlocked.Increment(ref _libraries);

    /// Slots made so far, free ones included.
    public int Count => _geometry.Count;
    /// Slots that hold a mesh.
    public int LiveCount => _geometry.Count - _free.Count;
    /// A free slot has no geometry: nothing draws it.
    public MeshGeometry Geometry(int slot) => _geometry[slot] ?? MeshGeometry.Empty;
    /// The recipe's name and, for looks with steps of detail, the height the step starts at.
    public string Name(int slot) => _names[slot];

    /// Changes whenever slots are let go, so the window can let their meshes go too.
    public int Released { get; private set; }

    public LookMeshes Get(MeshRecipe recipe)
    {
        if (recipe.MadeBy == _id) return recipe.Made!;
        if (!_looks.TryGetValue(recipe, out var look))
        {
            look = Make(recipe);
            _looks.Add(recipe, look);
            _made.Add((new WeakReference<MeshRecipe>(recipe), look.Slots));
        }
        recipe.MadeBy = _id;
        recipe.Made = look;
        return look;
    }

    private LookMeshes Make(MeshRecipe recipe)
    {
        var steps = recipe.DetailSteps();
        var slots = new int[steps.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var built = new MeshGeometry[steps.Count];
        for (int i = 0; i < steps.Count; i++)
        {
            var g = built[i] = recipe.Build(steps[i]);
            var (lo, hi) = g.Bounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            string name = steps.Count == 1 ? recipe.Name : $"{recipe.Name} from {steps[i]} px";
            if (_free.TryPop(out int slot))
            {
                _geometry[slot] = g;
                _names[slot] = name;
            }
            else
            {
                slot = _geometry.Count;
                _geometry.Add(g);
                _names.Add(name);
            }
            slots[i] = slot;
        }
        if (steps.Count == 0) min = max = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (var g in built)
            foreach (var p in g.Positions)
                radius = MathF.Max(radius, Vector3.Distance(p, centre));
        return new LookMeshes(steps.ToArray(), slots, min, max, radius);
    }

    /// Lets go the meshes of recipes nothing else holds any more; returns how many slots were freed.
    public int ReleaseUnused()
    {
        int freed = 0;
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            if (_made[i].Recipe.TryGetTarget(out _)) continue;
            foreach (int slot in _made[i].Slots)
            {
                _geometry[slot] = null;
                _names[slot] = "";
                _free.Push(slot);
                freed++;
            }
            _made.RemoveAt(i);
        }
        if (freed > 0) Released++;
        return freed;
    }
}
