using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Physics;

/// Trigger detection and ray casts for one world. Overlaps are found by sweep and prune over a list
/// of (interval, slot) entries kept sorted between steps: removed colliders are dropped and new ones
/// merged in, so a frame that makes or destroys shells does not sort from scratch. The sweep runs
/// along the axis on which the colliders spread most (a battle lane is long and narrow).
public sealed class PhysicsWorld
{
    private struct SweepEntry
    {
        // The interval on the sweep axis, then on the axis of next widest spread, so most candidates
        // are rejected without touching the collider.
        public float Min, Max;
        public float CrossMin, CrossMax;
        public int Slot;
        public bool Active, Trigger;
    }

    private struct ByMin : IComparer<SweepEntry>
    {
        public readonly int Compare(SweepEntry a, SweepEntry b) => a.Min.CompareTo(b.Min);
    }

    // Switching the sweep axis costs a full sort, so the other axis must spread clearly more.
    private const float AXIS_SWITCH_RATIO = 1.5f;

    private readonly World _world;
    // Slots are stable while a collider is registered; a freed slot is reused only after the next
    // step has dropped its sweep entry, so an entry never points at a newer collider.
    private Collider?[] _bodies = new Collider?[64];
    private int _slotEnd;
    private int _liveCount;
    private readonly Stack<int> _freeSlots = new();
    private readonly List<int> _releasedSlots = new();
    private readonly List<int> _addedSlots = new();
    private SweepEntry[] _sweep = new SweepEntry[64];
    private SweepEntry[] _scratch = new SweepEntry[16];
    private int _sweepCount;
    private int _axis; // 0 x, 1 y, 2 z
    private int _crossAxis = 2;
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<(Collider A, Collider B)> _enters = new();
    private int _nextId;

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _liveCount;

    /// The axis the broad phase sweeps along (0 x, 1 y, 2 z): the one the colliders spread most on.
    internal int SweepAxis => _axis;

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
        _addedSlots.Add(slot);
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
        RefreshSweep();
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _enters.Clear();
        var sweep = _sweep;
        var bodies = _bodies;
        for (int i = 0; i < _sweepCount; i++)
        {
            ref readonly var ea = ref sweep[i];
            if (!ea.Active) continue;
            float end = ea.Max;
            Collider? a = null;
            for (int j = i + 1; j < _sweepCount; j++)
            {
                ref readonly var eb = ref sweep[j];
                if (eb.Min > end) break;
                if (eb.CrossMin > ea.CrossMax || ea.CrossMin > eb.CrossMax) continue;
                if (!eb.Active || (!ea.Trigger && !eb.Trigger)) continue;
                a ??= bodies[ea.Slot]!;
                var b = bodies[eb.Slot]!;
                if (a.SceneObject == b.SceneObject) continue;
                if (!Overlaps(a, b)) continue;
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _current.Add(key);
                if (!_previous.Contains(key)) _enters.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
        if (_enters.Count == 0 || triggerListeners.Count == 0) return;
        for (int i = 0; i < _enters.Count; i++)
        {
            var (a, b) = _enters[i];
            Report(a, b);
            Report(b, a);
        }
    }

    /// Brings the sweep list up to date: drops removed colliders, refreshes the intervals, restores
    /// the order (nearly sorted from the last step, so insertion sort is linear) and merges new ones.
    private void RefreshSweep()
    {
        var bodies = _bodies;
        // Bounds first, in slot order: colliders made one after another lie near each other in memory,
        // and each refresh reads the collider's object and transform.
        // Spread of the centres on each axis, to choose the sweep axis.
        Vector3 sum = default, sumSq = default;
        int active = 0;
        for (int slot = 0; slot < _slotEnd; slot++)
        {
            var c = bodies[slot];
            if (c is null) continue;
            c.ActiveThisStep = c.IsActive;
            if (!c.ActiveThisStep) continue;
            c.UpdateBounds();
            var centre = (c.BoundsMin + c.BoundsMax) * 0.5f;
            sum += centre;
            sumSq += centre * centre;
            active++;
        }

        var sweep = _sweep;
        int n = 0;
        for (int i = 0; i < _sweepCount; i++)
        {
            var entry = sweep[i];
            var c = bodies[entry.Slot];
            if (c is null) continue;
            Fill(c, ref entry);
            sweep[n++] = entry;
        }
        _sweepCount = n;
        for (int i = 0; i < _releasedSlots.Count; i++) _freeSlots.Push(_releasedSlots[i]);
        _releasedSlots.Clear();
        InsertionSort(sweep, 0, n);

        int added = 0;
        if (_addedSlots.Count > 0)
        {
            if (_sweep.Length < _liveCount) Array.Resize(ref _sweep, Math.Max(_liveCount, _sweep.Length * 2));
            sweep = _sweep;
            for (int i = 0; i < _addedSlots.Count; i++)
            {
                int slot = _addedSlots[i];
                var c = bodies[slot];
                if (c is null) continue; // added and removed before this step
                var entry = new SweepEntry { Slot = slot };
                Fill(c, ref entry);
                sweep[n + added++] = entry;
            }
            _addedSlots.Clear();
            InsertionSort(sweep, n, n + added);
            MergeTail(n, added);
            _sweepCount = n + added;
        }

        if (active > 1) ChooseAxis(sum, sumSq, active);
    }

    // Inactive colliders keep their last interval: they stay in place in the order.
    private void Fill(Collider c, ref SweepEntry entry)
    {
        entry.Active = c.ActiveThisStep;
        entry.Trigger = c.IsTrigger;
        entry.Min = Component(c.BoundsMin, _axis);
        entry.Max = Component(c.BoundsMax, _axis);
        entry.CrossMin = Component(c.BoundsMin, _crossAxis);
        entry.CrossMax = Component(c.BoundsMax, _crossAxis);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void ChooseAxis(Vector3 sum, Vector3 sumSq, int count)
    {
        var mean = sum / count;
        var variance = sumSq / count - mean * mean;
        float current = Component(variance, _axis);
        int best = _axis;
        float bestVariance = current;
        for (int axis = 0; axis < 3; axis++)
        {
            float v = Component(variance, axis);
            if (v > bestVariance) { best = axis; bestVariance = v; }
        }
        bool switchAxis = best != _axis && bestVariance > current * AXIS_SWITCH_RATIO;
        if (switchAxis) _axis = best;
        // The cross axis only rejects candidates early, so it may change from one step to the next.
        int a1 = (_axis + 1) % 3, a2 = (_axis + 2) % 3;
        _crossAxis = Component(variance, a1) >= Component(variance, a2) ? a1 : a2;
        if (!switchAxis) return;
        var sweep = _sweep;
        for (int i = 0; i < _sweepCount; i++)
        {
            var c = _bodies[sweep[i].Slot]!;
            sweep[i].Min = Component(c.BoundsMin, _axis);
            sweep[i].Max = Component(c.BoundsMax, _axis);
            sweep[i].CrossMin = Component(c.BoundsMin, _crossAxis);
            sweep[i].CrossMax = Component(c.BoundsMax, _crossAxis);
        }
        sweep.AsSpan(0, _sweepCount).Sort(new ByMin());
    }

    private static void InsertionSort(SweepEntry[] a, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            var item = a[i];
            float key = item.Min;
            int j = i - 1;
            while (j >= from && a[j].Min > key)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }

    /// Merges the sorted tail [n, n + added) into the sorted head [0, n), from the back, in place.
    private void MergeTail(int n, int added)
    {
        if (added == 0 || n == 0 || _sweep[n - 1].Min <= _sweep[n].Min) return;
        if (_scratch.Length < added) _scratch = new SweepEntry[Math.Max(added, _scratch.Length * 2)];
        Array.Copy(_sweep, n, _scratch, 0, added);
        var sweep = _sweep;
        int i = n - 1, j = added - 1, w = n + added - 1;
        // On equal keys the older entry stays first.
        while (j >= 0)
        {
            if (i >= 0 && sweep[i].Min > _scratch[j].Min) sweep[w--] = sweep[i--];
            else sweep[w--] = _scratch[j--];
        }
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

    /// Exact test for colliders whose intervals overlap on the sweep and cross axes.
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
