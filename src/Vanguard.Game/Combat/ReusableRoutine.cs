using System.Collections;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

/// A routine body for routines a battle starts over and over (each attack cycle, each hand effect):
/// an iterator method makes a new object on every call, while this one is rewound for the next run.
/// A run is a few numbered steps; each returns the wait before the next one, as a `yield return` would.
internal abstract class ReusableRoutine(Behaviour owner) : IEnumerator
{
    // The step the next MoveNext runs; -1 when no run is going.
    private int _next = -1;

    public object? Current { get; private set; }

    /// True when no run holds this body and it belongs to the behaviour. A run that has not reached
    /// its end (still waiting, or stopped half-way by hiding) keeps it; and a copy of a behaviour
    /// shares its original's plain fields, this body among them, so the owner is checked too.
    public bool IsFreeFor(Behaviour behaviour) => _next < 0 && behaviour == owner;

    /// This body, ready for a new run from its first step.
    public IEnumerator Rewound()
    {
        if (_next >= 0) throw new InvalidOperationException($"{GetType().Name} is still in use by a run");
        _next = 0;
        Current = null;
        return this;
    }

    /// Runs the given step; true with the wait before the next step, false when the run ends.
    protected abstract bool Step(int step, out object? wait);

    public bool MoveNext()
    {
        if (_next < 0) return false;
        if (Step(_next++, out var wait))
        {
            Current = wait;
            return true;
        }
        _next = -1;
        Current = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException("a reusable routine is rewound by its owner");
}
