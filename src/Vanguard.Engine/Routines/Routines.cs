using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Engine.Routines;

/// What a routine can yield. `null` waits for the next frame.
public static class Wait
{
    /// Seconds of game time: frozen while the time scale is 0.
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// Seconds of real time: they run on while the game's clock is stopped (a loading screen's own
    /// timing, which must not wait for a battle that waits for it).
    public static WaitSeconds RealSeconds(float seconds) => new(seconds) { Real = true };

    /// Resumes after drawing, before destroyed objects go.
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// Resumes on the first frame at which the condition holds.
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// Resumes after this many frames.
    public static WaitFrames Frames(int frames) => new(frames);
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
    public bool Real { get; init; }
}

public sealed class WaitEndOfFrame;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// Handle to a running routine; stopping it means it never resumes. Records are reused once their
/// routine ends, so a handle keeps the generation it was made for and means nothing to a later routine.
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine is { Stopped: false, Finished: false } r && r.Generation == _generation;

    public void Stop()
    {
        if (_routine is { } r && r.Generation == _generation) r.Halt();
    }
}

internal enum RoutineWait { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Frames, Routine }

internal sealed class Routine
{
    public Behaviour? Owner;
    public readonly Stack<IEnumerator> Stack = new();
    /// Counts the routines this record has run; a handle of an earlier one no longer matches.
    public int Generation;
    public RoutineWait Waiting;
    public double ResumeAt;
    public long YieldFrame;
    public int FramesLeft;
    public Func<bool>? Condition;
    public RoutineHandle Awaited;
    public bool Stopped;
    public bool Finished;

    /// Stops for good: it never resumes, and its owner no longer lists it.
    public void Halt()
    {
        Stopped = true;
        Owner?.Routines?.Remove(this);
    }

    /// Ready for the next routine; drops what the ended one held.
    public void Recycle()
    {
        Generation++;
        Owner = null;
        Stack.Clear();
        Waiting = RoutineWait.NextFrame;
        Condition = null;
        Awaited = default;
        Stopped = false;
        Finished = false;
    }
}

/// Runs the timed routines of one world, in the order they were started.
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    // Records of ended routines, reused so that starting a routine allocates no record.
    private readonly Stack<Routine> _free = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count + _added.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        var handle = new RoutineHandle(r);
        if (!owner.SceneObject.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            // Matches the rule that hidden objects run no routines.
            _world.Log.Warning($"routine not started: '{owner.SceneObject.Name}' is hidden or not in a scene");
            Release(r);
            return handle;
        }
        r.Owner = owner;
        r.Stack.Push(body);
        (owner.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        if (!r.Stopped && !r.Finished) _added.Add(r);
        else Release(r);
        return handle;
    }

    /// Step 5 of the frame: routines waiting for a frame, seconds or a condition resume.
    internal void ResumeFrameWaits()
    {
        Merge();
        var frame = _world.Time.FrameCount;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Stopped || r.Finished || r.YieldFrame >= frame) continue;
            switch (r.Waiting)
            {
                case RoutineWait.NextFrame: Advance(r); break;
                case RoutineWait.Seconds:
                    if (_world.Time.TimeAsDouble >= r.ResumeAt - 1e-7) Advance(r);
                    break;
                case RoutineWait.RealSeconds:
                    if (_world.Time.UnscaledTime >= r.ResumeAt - 1e-7) Advance(r);
                    break;
                case RoutineWait.Frames:
                    if (--r.FramesLeft <= 0) Advance(r);
                    break;
                case RoutineWait.Until:
                    if (Evaluate(r)) Advance(r);
                    break;
                case RoutineWait.Routine:
                    if (!r.Awaited.IsRunning) Advance(r);
                    break;
            }
        }
        Compact();
    }

    /// Step 8: routines waiting for the end of the frame resume.
    internal void ResumeEndOfFrame()
    {
        Merge();
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Stopped || r.Finished || r.Waiting != RoutineWait.EndOfFrame) continue;
            Advance(r);
        }
        Compact();
    }

    private bool Evaluate(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            r.Halt();
            _world.ReportError(e, r.Owner);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.Stopped) return;
            if (r.Owner is { } owner && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                r.Halt();
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.Halt();
                _world.ReportError(e, r.Owner);
                return;
            }
            if (r.Stopped) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finished = true;
                    r.Owner?.Routines?.Remove(r);
                    return;
                }
                continue;
            }
            r.YieldFrame = _world.Time.FrameCount;
            switch (top.Current)
            {
                case null: r.Waiting = RoutineWait.NextFrame; return;
                case WaitSeconds s:
                    r.Waiting = s.Real ? RoutineWait.RealSeconds : RoutineWait.Seconds;
                    r.ResumeAt = (s.Real ? _world.Time.UnscaledTime : _world.Time.TimeAsDouble) + s.Seconds;
                    return;
                case WaitEndOfFrame: r.Waiting = RoutineWait.EndOfFrame; return;
                case WaitUntil u:
                    r.Condition = u.Condition;
                    if (Evaluate(r)) continue;
                    r.Waiting = RoutineWait.Until;
                    return;
                case WaitFrames f:
                    r.Waiting = RoutineWait.Frames;
                    r.FramesLeft = f.Frames;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case RoutineHandle h:
                    r.Awaited = h;
                    r.Waiting = RoutineWait.Routine;
                    return;
                default: r.Waiting = RoutineWait.NextFrame; return;
            }
        }
    }

    private void Merge()
    {
        if (_added.Count == 0) return;
        _routines.AddRange(_added);
        _added.Clear();
    }

    // Ended routines leave the list, keeping the order of the rest, and their records go back for reuse.
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Stopped || r.Finished) Release(r);
            else _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Release(Routine r)
    {
        r.Recycle();
        _free.Push(r);
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Stopped = true;
        foreach (var r in _added) r.Stopped = true;
        _routines.Clear();
        _added.Clear();
    }
}
