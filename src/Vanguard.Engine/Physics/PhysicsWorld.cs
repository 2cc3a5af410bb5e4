using System.Numerics;

namespace Vanguard.Engine;

/// Trigger detection and ray casts for one world. Overlaps are found by sweep and prune along x
/// over a list kept nearly sorted between steps, so the cost grows with n log n, not n².
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private Collider[] _sweep = new Collider[64];
    private int _sweepCount;
    private HashSet<long> _previous = new();
    private HashSet<long> _current = new();
    private readonly List<(Collider A, Collider B)> _enters = new();
    private int _nextId;
    private bool _removed;

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (c.Id != 0) return;
        c.Id = ++_nextId;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Id == 0) return;
        _colliders.Remove(c);
        c.Id = 0;
        _removed = true;
    }

    /// Step 2 of the frame: colliders follow their objects and trigger enters are reported.
    internal void Step(List<Behaviour> triggerListeners)
    {
        if (_sweep.Length < _colliders.Count) Array.Resize(ref _sweep, Math.Max(_colliders.Count, _sweep.Length * 2));
        // Keep the previous order (nearly sorted) and append new ones.
        if (_removed || _sweepCount != _colliders.Count)
        {
            int before = _sweepCount;
            _sweepCount = 0;
            for (int i = 0; i < _colliders.Count; i++) _sweep[_sweepCount++] = _colliders[i];
            // Slots past the end would keep removed colliders, and their whole objects, alive.
            if (before > _sweepCount) Array.Clear(_sweep, _sweepCount, before - _sweepCount);
            _removed = false;
        }
        for (int i = 0; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            c.ActiveThisStep = c.IsActive;
            if (c.ActiveThisStep) c.UpdateBounds();
        }
        InsertionSortByMinX();

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _enters.Clear();
        for (int i = 0; i < _sweepCount; i++)
        {
            var a = _sweep[i];
            if (!a.ActiveThisStep) continue;
            for (int j = i + 1; j < _sweepCount; j++)
            {
                var b = _sweep[j];
                if (b.BoundsMin.X > a.BoundsMax.X) break;
                if (!b.ActiveThisStep) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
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

    private void InsertionSortByMinX()
    {
        for (int i = 1; i < _sweepCount; i++)
        {
            var item = _sweep[i];
            float key = item.BoundsMin.X;
            int j = i - 1;
            while (j >= 0 && _sweep[j].BoundsMin.X > key)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
            }
            _sweep[j + 1] = item;
        }
    }

    private static bool Overlaps(Collider a, Collider b)
    {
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

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        if (!Matrix4x4.Invert(box.Transform.WorldMatrix, out var inv)) return true;
        var worldCenter = s.WorldCenter;
        var local = Vector3.Transform(worldCenter, inv);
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
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActive || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out float d) && d < best)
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

    /// Colliders whose volume touches the sphere; fills the given list.
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActive || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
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
