using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Physics;

/// Trigger detection and ray casts for one world. Overlaps are found in a uniform grid over the two
/// axes on which the colliders spread most (a battle lies on the ground), with cells as large as the
/// largest usual collider: every collider is listed in the cell of its centre, so two that touch lie
/// in the same or neighbouring cells. The cells are bucketed by a counting sort into flat arrays each
/// step, so the work grows with the colliders and their real neighbours, however crowded or wide the
/// field, and nothing is allocated once the arrays have grown. Colliders far larger than the usual
/// (zones across the field) are kept apart and tested against the others directly.
public sealed class PhysicsWorld
{
    // A collider as the grid sees it this step: its bounds, the cell of its centre on the grid's
    // two axes, and whether it is a trigger, so most candidates are turned down without touching it.
    private struct GridBody
    {
        public Vector3 Min, Max;
        public int X, Y;
        public bool Wide, Trigger;
    }

    // One collider listed in its cell.
    private struct CellEntry
    {
        public int X, Y;
        public int Slot;
    }

    // A collider more than this many times the mean size is tested against the others directly.
    internal const float WIDE_PER_MEAN = 3f;
    // Cells a touch larger than the largest usual collider, so rounding never parts two that touch.
    private const float CELL_MARGIN = 1.01f;
    private const float MIN_CELL = 1e-3f;
    // The grid's plane should not flicker on a field spread evenly.
    private const float AXIS_SWITCH_RATIO = 1.5f;

    private readonly World _world;
    // Slots are stable while a collider is registered; a freed slot is reused from the next step on.
    private Collider?[] _bodies = new Collider?[64];
    private int _slotEnd;
    private int _liveCount;
    private readonly Stack<int> _freeSlots = new();
    private readonly List<int> _releasedSlots = new();
    private GridBody[] _grid = new GridBody[64];
    private CellEntry[] _entries = new CellEntry[64];
    private CellEntry[] _sorted = new CellEntry[64];
    private int[] _entryBucket = new int[64];
    private int[] _bucketStart = new int[65];
    private int _bucketMask;
    private readonly List<int> _wide = new();
    private readonly List<int> _active = new();
    private int _axisA, _axisB = 2; // the grid's plane: 0 x, 1 y, 2 z
    private float _cell = 1f;
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<(Collider A, Collider B)> _enters = new();
    private int _nextId;

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _liveCount;

    /// The two axes the grid lies on (0 x, 1 y, 2 z): those the colliders spread most on.
    internal (int A, int B) GridAxes => (_axisA, _axisB);

    /// Colliders tested against all the others in the last step, being far larger than the usual.
    internal int WideCount => _wide.Count;

    internal void Add(Collider c)
    {
        if (c.Id != 0) return;
        c.Id = ++_nextId;
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_slotEnd == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
            slot = _slotEnd++;
        }
        _bodies[slot] = c;
        c.Slot = slot;
        _liveCount++;
    }

    internal void Remove(Collider c)
    {
        if (c.Id == 0) return;
        _bodies[c.Slot] = null;
        _releasedSlots.Add(c.Slot);
        _liveCount--;
        c.Id = 0;
        c.Slot = -1;
    }

    /// Step 2 of the frame: colliders follow their objects and trigger enters are reported.
    internal void Step(List<Behaviour> triggerListeners)
    {
        for (int i = 0; i < _releasedSlots.Count; i++) _freeSlots.Push(_releasedSlots[i]);
        _releasedSlots.Clear();
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _enters.Clear();
        RefreshBounds();
        BuildGrid();
        FindPairsInCells();
        FindPairsOfWide();
        if (_enters.Count == 0 || triggerListeners.Count == 0) return;
        // Reported in the order the colliders were made, wherever they stand, so a battle plays out
        // the same whatever the grid looks like.
        SortEnters();
        for (int i = 0; i < _enters.Count; i++)
        {
            var (a, b) = _enters[i];
            Report(a, b);
            Report(b, a);
        }
    }

    // A frame's enters are few: sorted in place, as the library's sort would wrap its comparer.
    private void SortEnters()
    {
        var e = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_enters);
        for (int i = 1; i < e.Length; i++)
        {
            var item = e[i];
            int j = i - 1;
            while (j >= 0 && (e[j].A.Id > item.A.Id || (e[j].A.Id == item.A.Id && e[j].B.Id > item.B.Id)))
            {
                e[j + 1] = e[j];
                j--;
            }
            e[j + 1] = item;
        }
    }

    /// Colliders follow their objects; the grid's plane and cell size follow the colliders' spread and size.
    private void RefreshBounds()
    {
        var bodies = _bodies;
        if (_grid.Length < _slotEnd) Array.Resize(ref _grid, _bodies.Length);
        var grid = _grid;
        _active.Clear();
        // In slot order: colliders made one after another lie near each other in memory, and each
        // refresh reads the collider's object and transform.
        Vector3 sum = default, sumSq = default, extent = default;
        for (int slot = 0; slot < _slotEnd; slot++)
        {
            var c = bodies[slot];
            if (c is null) continue;
            c.ActiveThisStep = c.IsActive;
            if (!c.ActiveThisStep) continue;
            c.UpdateBounds();
            ref var g = ref grid[slot];
            g.Min = c.BoundsMin;
            g.Max = c.BoundsMax;
            g.Trigger = c.IsTrigger;
            var centre = (g.Min + g.Max) * 0.5f;
            sum += centre;
            sumSq += centre * centre;
            extent += g.Max - g.Min;
            _active.Add(slot);
        }
        int n = _active.Count;
        if (n == 0) return;
        var mean = sum / n;
        if (n > 1) ChooseAxes(sumSq / n - mean * mean);

        // The cell fits the largest collider of usual size; those far above the mean go apart.
        float wideAbove = MathF.Max(Component(extent, _axisA), Component(extent, _axisB)) / n * WIDE_PER_MEAN;
        float largest = 0;
        _wide.Clear();
        for (int i = 0; i < n; i++)
        {
            int slot = _active[i];
            ref var g = ref grid[slot];
            float size = Size(g);
            g.Wide = size > wideAbove;
            if (g.Wide) _wide.Add(slot);
            else largest = MathF.Max(largest, size);
        }
        _cell = MathF.Max(MIN_CELL, largest * CELL_MARGIN);
    }

    private float Size(in GridBody g) => MathF.Max(Component(g.Max, _axisA) - Component(g.Min, _axisA), Component(g.Max, _axisB) - Component(g.Min, _axisB));

    private void ChooseAxes(Vector3 variance)
    {
        // The axis of least spread is left out; it changes only when another spreads clearly less.
        int left = 3 - _axisA - _axisB;
        int least = 0;
        for (int axis = 1; axis < 3; axis++)
            if (Component(variance, axis) < Component(variance, least)) least = axis;
        if (least == left || Component(variance, least) * AXIS_SWITCH_RATIO > Component(variance, left)) return;
        _axisA = least == 0 ? 1 : 0;
        _axisB = least == 2 ? 1 : 2;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// Lists every usual collider in the cell of its centre, bucketed by cell so that each bucket's
    /// entries lie side by side: a counting sort.
    private void BuildGrid()
    {
        int total = _active.Count - _wide.Count;
        if (_entries.Length < total)
        {
            int size = Math.Max(total, _entries.Length * 2);
            _entries = new CellEntry[size];
            _sorted = new CellEntry[size];
            _entryBucket = new int[size];
        }
        // Twice as many buckets as entries keeps unrelated cells mostly apart.
        int buckets = 64;
        while (buckets < total * 2) buckets <<= 1;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);
        _bucketMask = buckets - 1;

        var grid = _grid;
        float inv = 1f / _cell;
        int e = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            int slot = _active[i];
            ref var g = ref grid[slot];
            if (g.Wide) continue;
            g.X = CellOf((Component(g.Min, _axisA) + Component(g.Max, _axisA)) * 0.5f * inv);
            g.Y = CellOf((Component(g.Min, _axisB) + Component(g.Max, _axisB)) * 0.5f * inv);
            int bucket = Bucket(g.X, g.Y);
            _entries[e] = new CellEntry { X = g.X, Y = g.Y, Slot = slot };
            _entryBucket[e] = bucket;
            start[bucket]++;
            e++;
        }
        // Each bucket's end, then entries placed from the back down: the ends become the starts, and
        // a bucket keeps its entries in the order they were listed.
        for (int b = 1; b < buckets; b++) start[b] += start[b - 1];
        start[buckets] = e;
        for (int i = e - 1; i >= 0; i--) _sorted[--start[_entryBucket[i]]] = _entries[i];
    }

    // Far-off centres are clamped into edge cells: they are still tested exactly there.
    private static int CellOf(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), -1e8f, 1e8f);

    private int Bucket(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & _bucketMask;

    /// Tests each collider against the later ones of its cell and all of four neighbouring cells
    /// (the other four test it in turn), so every pair that can touch is tested once.
    private void FindPairsInCells()
    {
        var sorted = _sorted;
        var start = _bucketStart;
        int count = start[_bucketMask + 1];
        for (int i = 0; i < count; i++)
        {
            ref readonly var ea = ref sorted[i];
            int x = ea.X, y = ea.Y;
            int own = Bucket(x, y);
            TestCell(ea.Slot, x, y, i + 1, start[own + 1]);
            TestCell(ea.Slot, x + 1, y - 1);
            TestCell(ea.Slot, x + 1, y);
            TestCell(ea.Slot, x + 1, y + 1);
            TestCell(ea.Slot, x, y + 1);
        }
    }

    private void TestCell(int slot, int x, int y)
    {
        int bucket = Bucket(x, y);
        TestCell(slot, x, y, _bucketStart[bucket], _bucketStart[bucket + 1]);
    }

    private void TestCell(int slot, int x, int y, int from, int to)
    {
        var sorted = _sorted;
        var grid = _grid;
        ref readonly var a = ref grid[slot];
        for (int j = from; j < to; j++)
        {
            ref readonly var eb = ref sorted[j];
            if (eb.X != x || eb.Y != y) continue; // another cell in the same bucket
            ref readonly var b = ref grid[eb.Slot];
            if (!a.Trigger && !b.Trigger) continue;
            if (!BoxesMeet(a, b)) continue;
            Test(_bodies[slot]!, _bodies[eb.Slot]!);
        }
    }

    private void FindPairsOfWide()
    {
        for (int w = 0; w < _wide.Count; w++)
        {
            int wideSlot = _wide[w];
            ref readonly var wg = ref _grid[wideSlot];
            var wide = _bodies[wideSlot]!;
            for (int i = 0; i < _active.Count; i++)
            {
                int slot = _active[i];
                ref readonly var g = ref _grid[slot];
                // Two wide colliders meet once, from the first of them.
                if (slot == wideSlot || (g.Wide && slot < wideSlot)) continue;
                if ((!wg.Trigger && !g.Trigger) || !BoxesMeet(wg, g)) continue;
                Test(wide, _bodies[slot]!);
            }
        }
    }

    private static bool BoxesMeet(in GridBody a, in GridBody b)
        => a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void Test(Collider a, Collider b)
    {
        if (a.SceneObject == b.SceneObject) return;
        if (!Overlaps(a, b)) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _current.Add(key);
        if (!_previous.Contains(key)) _enters.Add(a.Id < b.Id ? (a, b) : (b, a));
    }

    private void Report(Collider self, Collider other)
    {
        if (!self.Exists() || !other.Exists()) return;
        var comps = self.SceneObject.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Behaviour beh || !beh.IsActiveAndEnabled || !beh.Life.Awoken) continue;
            if (!HookTable.For(beh.GetType()).Trigger) continue;
            if (_world.RethrowErrors) beh.OnTriggerEnter(other);
            else
            {
                try { beh.OnTriggerEnter(other); }
                catch (Exception e) { _world.ReportError(e, beh); }
            }
        }
    }

    /// Exact test for two colliders near each other.
    private static bool Overlaps(Collider a, Collider b)
    {
        if (a.BoundsMin.X > b.BoundsMax.X || b.BoundsMin.X > a.BoundsMax.X) return false;
        if (a.BoundsMin.Y > b.BoundsMax.Y || b.BoundsMin.Y > a.BoundsMax.Y) return false;
        if (a.BoundsMin.Z > b.BoundsMax.Z || b.BoundsMin.Z > a.BoundsMax.Z) return false;
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        if (a is SphereCollider s1 && b is BoxCollider b1) return SphereBox(s1, b1);
        if (a is BoxCollider b2 && b is SphereCollider s2) return SphereBox(s2, b2);
        return true; // boxes: their world bounds overlap
    }

    // Both colliders' bounds were updated this step, so the box's inverse is current.
    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        if (!box.Invertible) return true;
        var worldCenter = s.WorldCenter;
        var local = Vector3.Transform(worldCenter, box.WorldToLocal);
        var half = box.Size * 0.5f;
        var closest = Vector3.Clamp(local, box.Center - half, box.Center + half);
        var closestWorld = Vector3.Transform(closest, box.Transform.WorldMatrix);
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(closestWorld, worldCenter) <= r * r;
    }

    /// Nearest collider hit by the ray on the layers of the mask; no distance limit.
    public bool Raycast(Ray ray, out RaycastHit hit, int layerMask = LayerMask.Everything)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f) return false;
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        float best = float.MaxValue;
        Collider? bestCollider = null;
        for (int i = 0; i < _slotEnd; i++)
        {
            var c = _bodies[i];
            if (c is null || !c.IsActive || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // Equal distances go to the collider registered first, whatever its slot.
            if (c.Raycast(ray, out float d) && (d < best || (d == best && bestCollider is not null && c.Id < bestCollider.Id)))
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider is null) return false;
        hit.Collider = bestCollider;
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        return true;
    }

    /// Colliders whose volume touches the sphere; fills the given list (in no promised order).
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        for (int i = 0; i < _slotEnd; i++)
        {
            var c = _bodies[i];
            if (c is null || !c.IsActive || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            c.UpdateBounds();
            var closest = Vector3.Clamp(center, c.BoundsMin, c.BoundsMax);
            if (c is SphereCollider s)
            {
                float r = radius + s.WorldRadius;
                if (Vector3.DistanceSquared(s.WorldCenter, center) <= r * r) results.Add(c);
            }
            else if (Vector3.DistanceSquared(closest, center) <= radius * radius) results.Add(c);
        }
        return results.Count;
    }
}
