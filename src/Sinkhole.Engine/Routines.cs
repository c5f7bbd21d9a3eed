using System.Collections;

namespace Sinkhole.Engine;

/// <summary>Yield values understood by routines. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    /// <summary>Waits <paramref name="seconds"/> of real (unscaled) time.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    /// <summary>Waits until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    /// <summary>Waits one frame.</summary>
    public static readonly Wait Frame = new WaitFrame();

    /// <summary>How close to its time a wait may end: well under a frame, well over the rounding of summed frame times.</summary>
    internal const double Tolerance = 1e-6;

    internal sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Real { get; } = real;
    }
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
    internal sealed class WaitFrame : Wait { }
}

/// <summary>A running routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    public Component Owner { get; }
    internal IEnumerator Body { get; }
    internal double ResumeAt { get; set; }
    internal bool ResumeOnRealTime { get; set; }
    internal Func<bool>? Until { get; set; }
    internal long LastStepFrame { get; set; }
    internal bool Timed { get; set; }        // waiting on a timed wait due at ResumeAt
    public bool IsDone { get; internal set; }
}

/// <summary>Runs resumable routines once per frame, after the per-frame updates.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        _routines.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Owner == owner) { _routines[i].IsDone = true; _routines.RemoveAt(i); }
    }

    internal void Advance()
    {
        if (_routines.Count == 0) return;
        // A copy, as routines stop and start others while they run; kept between frames (a nested advance, which
        // nothing does, gets its own).
        var snapshot = _advancing ? new List<Routine>() : _snapshot;
        bool outer = !_advancing;
        _advancing = true;
        snapshot.Clear();
        snapshot.AddRange(_routines);
        try { Advance(snapshot); }
        finally
        {
            if (outer) { _advancing = false; snapshot.Clear(); }
        }
    }

    private readonly List<Routine> _snapshot = new();
    private bool _advancing;

    private void Advance(List<Routine> snapshot)
    {
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (!r.Owner.Node.ActiveInHierarchy) { Stop(r); continue; }
            if (r.LastStepFrame == _world.Time.FrameCount) continue; // started this frame
            if (r.Until != null) { if (!r.Until()) continue; }
            else
            {
                double now = r.ResumeOnRealTime ? _world.Time.RealTime : _world.Time.TimeExact;
                if (now + Wait.Tolerance < r.ResumeAt) continue;
            }
            Step(r);
        }
    }

    private void Step(Routine r)
    {
        // A wait that follows a timed wait counts from the moment the first was due, not from the frame that noticed
        // it: five one-second waits take five seconds, not five seconds and up to five frames.
        bool afterTimedWait = r.Timed;
        double dueAt = r.ResumeAt;
        bool dueOnRealTime = r.ResumeOnRealTime;
        r.Timed = false;
        r.LastStepFrame = _world.Time.FrameCount;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportError(r.Owner, "routine", e);
            more = false;
        }
        if (!more || r.IsDone) { if (!r.IsDone) Stop(r); return; }
        r.Until = null;
        switch (r.Body.Current)
        {
            case Wait.WaitSeconds ws:
                double now = ws.Real ? _world.Time.RealTime : _world.Time.TimeExact;
                double from = afterTimedWait && dueOnRealTime == ws.Real ? Math.Min(dueAt, now) : now;
                r.ResumeOnRealTime = ws.Real;
                r.ResumeAt = from + Math.Max(0, ws.Duration);
                r.Timed = true;
                break;
            case Wait.WaitUntil wu:
                r.Until = wu.Condition;
                break;
            default:
                r.ResumeOnRealTime = false;
                r.ResumeAt = 0; // next frame
                break;
        }
    }
}

/// <summary>Calls scheduled after a delay in game time.</summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();

    private sealed record Entry(Component Owner, double At, Action Action, string Label, long Order);
    private long _order;

    internal Scheduler(World world) { _world = world; }

    public int Count => _entries.Count;

    internal void Add(Component owner, float delay, Action action, string label) =>
        _entries.Add(new Entry(owner, _world.Time.TimeExact + Math.Max(0, delay), action, label, _order++));

    // Every destroyed component drops its calls and almost none has any: a tear-down of a whole city makes no garbage here.
    internal void Drop(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner) _entries.RemoveAt(i);
    }

    internal void Run()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.TimeExact + Wait.Tolerance;
        bool any = false;
        foreach (var e in _entries) if (e.At <= now) { any = true; break; }
        if (!any) return;
        // The due list is kept between steps; a call that steps the world again (none does) gets its own.
        var due = _running ? new List<Entry>() : _due;
        due.Clear();
        foreach (var e in _entries) if (e.At <= now) due.Add(e);
        due.Sort(_dueOrder);
        foreach (var e in due) _entries.Remove(e);
        bool outer = !_running;
        _running = true;
        try { RunDue(due); }
        finally
        {
            if (outer) { _running = false; due.Clear(); }
        }
    }

    private readonly List<Entry> _due = new();
    private bool _running;
    private static readonly Comparison<Entry> _dueOrder = static (a, b) =>
        a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order);

    private void RunDue(List<Entry> due)
    {
        foreach (var e in due)
        {
            if (e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { _world.ReportError(e.Owner, "scheduled " + e.Label, ex.InnerException ?? ex); }
        }
    }
}
