/*
 * Runs delayed calls, coroutine-like routines and tweens from one Tick, in that order, against a
 * single clock reading. Starting work appends to one of three lists; cancelling only sets a Dead
 * or Done flag, and Tick removes flagged entries once the stage's callbacks have run. That split
 * lets callbacks start or cancel work while a list is being walked. Routines are stacks of
 * enumerators that Advance drives from one wait to the next, and the small wait classes are what a
 * routine yields to say when to resume.
 */
using System.Collections;
using System.Numerics;

namespace Brinzo.Engine;

public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>
/// The condition is tested once at the yield and then in each Tick; if it already holds, the
/// routine goes on without waiting.
/// </summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitWhile
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running resumable routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one running; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object Owner = null!;
    internal double WakeAt;
    /// <summary>
    /// While set, this decides when to resume and WakeAt is ignored.
    /// </summary>
    internal Func<bool>? Until;
    internal bool WhileMode;
    public bool Done { get; internal set; }
}

/// <summary>A running value animation.</summary>
public sealed class Tween
{
    internal object? Owner;
    internal double Start;
    internal float Duration;
    internal Vector2 From, To;
    internal Action<Vector2>? OnUpdate;
    internal Action? OnComplete;
    public bool Done { get; internal set; }
    /// <summary>
    /// OnComplete is not run for a cancelled tween; Tick drops it from the list.
    /// </summary>
    public void Cancel() => Done = true;
}

/// <summary>
/// Timed calls, routines and tweens of one device, all driven by its clock. Owners are components
/// or nodes; destroying an owner drops everything it scheduled.
/// </summary>
public sealed class Scheduler
{
    private sealed class Timed
    {
        public object Owner = null!;
        public string? Name;
        public double Due;
        public float Repeat;
        public Action Action = null!;
        public bool Dead;
        /// <summary>
        /// Breaks ties between equal due times, since List.Sort is not stable.
        /// </summary>
        public long Seq;
    }

    private readonly Clock _clock;
    private readonly List<Timed> _timed = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Tween> _tweens = new();
    private readonly List<Timed> _dueBuffer = new();
    private readonly Stack<Timed> _pool = new();
    private long _seq;

    internal Scheduler(Clock clock) { _clock = clock; }

    /// <summary>
    /// Cancelled calls still count here until the next Tick sweeps them out.
    /// </summary>
    public int PendingCalls => _timed.Count;
    public int RunningRoutines => _routines.Count;
    public int RunningTweens => _tweens.Count;

    /// <summary>
    /// A negative delay counts as zero, and a repeat of zero or less means the call fires once.
    /// Records come from the pool with old contents, so every field must be set here.
    /// </summary>
    public void Schedule(object owner, string? name, float delay, float repeat, Action action)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Timed();
        t.Owner = owner; t.Name = name; t.Due = _clock.TimeAsDouble + Math.Max(0, delay);
        t.Repeat = repeat; t.Action = action; t.Dead = false; t.Seq = _seq++;
        _timed.Add(t);
    }

    /// <summary>Schedules a call not tied to a component.</summary>
    public void After(float delay, Action action, object? owner = null, string? name = null) => Schedule(owner ?? this, name, delay, -1, action);

    /// <summary>
    /// A null name matches all calls of the owner. Calls made through After without an owner are
    /// held under the scheduler itself.
    /// </summary>
    public void Cancel(object owner, string? name)
    {
        foreach (var t in _timed)
            if (!t.Dead && ReferenceEquals(t.Owner, owner) && (name == null || t.Name == name)) t.Dead = true;
    }

    public bool IsPending(object owner, string name)
    {
        foreach (var t in _timed) if (!t.Dead && ReferenceEquals(t.Owner, owner) && t.Name == name) return true;
        return false;
    }

    internal void CancelOwner(object owner)
    {
        Cancel(owner, null);
        StopRoutinesOf(owner);
        foreach (var tw in _tweens) if (ReferenceEquals(tw.Owner, owner)) tw.Done = true;
    }

    public Routine StartRoutine(object owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // Listed before it first runs. If the body ends without waiting, the returned routine is
        // already Done and the next Tick removes it.
        _routines.Add(r);
        Advance(r); // runs up to its first yield at once, as callers expect
        return r;
    }

    public void StopRoutine(Routine r) => r.Done = true;

    internal void StopRoutinesOf(object owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner)) r.Done = true;
            else if (owner is Node n && r.Owner is Component c && c.Node == n) r.Done = true;
        }
    }

    public Tween TweenVector2(Vector2 from, Vector2 to, float duration, Action<Vector2>? onUpdate, Action? onComplete = null, object? owner = null)
    {
        var tw = new Tween { Owner = owner, Start = _clock.TimeAsDouble, Duration = duration, From = from, To = to, OnUpdate = onUpdate, OnComplete = onComplete };
        _tweens.Add(tw);
        return tw;
    }

    internal void Tick()
    {
        double now = _clock.TimeAsDouble;

        // Timed calls: fire in due order; a call scheduled by a call waits for the next frame.
        _dueBuffer.Clear();
        // Due calls are copied out first, so an action may add to _timed without breaking the
        // enumeration.
        foreach (var t in _timed) if (!t.Dead && t.Due <= now) _dueBuffer.Add(t);
        if (_dueBuffer.Count > 1) _dueBuffer.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var t in _dueBuffer)
        {
            // An earlier action in this pass may have cancelled this one.
            if (t.Dead) continue;
            // Updated before the action runs, so an action that cancels itself is not overruled.
            // The next time counts from the due time, not from now: due 1.0, repeat 0.5, fired at
            // 1.2 gives 1.5. A late call fires once per Tick until it catches up.
            if (t.Repeat > 0) t.Due += t.Repeat; else t.Dead = true;
            // A destroyed component's call is dropped. An inactive component skips a repeating
            // call but keeps it scheduled, while a one-shot call still fires.
            if (t.Owner is Component c && (c.Destroyed || !c.IsActiveAndEnabled && t.Repeat > 0)) { if (c.Destroyed) t.Dead = true; continue; }
            t.Action();
        }
        // Walks backwards so RemoveAt does not shift unvisited entries. Clearing the references
        // keeps pooled records from holding owners and closures alive.
        for (int i = _timed.Count - 1; i >= 0; i--)
            if (_timed[i].Dead) { var t = _timed[i]; _timed.RemoveAt(i); t.Action = null!; t.Owner = null!; _pool.Push(t); }

        // Indexing with a live Count allows a routine to start others; those are appended and
        // reached in this same pass.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            if (r.Until != null)
            {
                bool cond = r.Until();
                if (r.WhileMode ? cond : !cond) continue;
                r.Until = null;
            }
            else if (r.WakeAt > now) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.Done);

        for (int i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            if (tw.Done) continue;
            // Start 2, duration 4 and now 3 give 0.25. A duration of zero or less finishes on its
            // first Tick.
            float k = tw.Duration <= 0 ? 1f : (float)Math.Clamp((now - tw.Start) / tw.Duration, 0, 1);
            tw.OnUpdate?.Invoke(Vector2.Lerp(tw.From, tw.To, k));
            // Done is checked again because OnUpdate may have cancelled the tween, and then
            // OnComplete must not run.
            if (k >= 1f && !tw.Done) { tw.Done = true; tw.OnComplete?.Invoke(); }
        }
        _tweens.RemoveAll(static t => t.Done);
    }

    /// <summary>
    /// Runs the routine until it has to wait, ends, is stopped or throws. An exception ends this
    /// routine alone and does not reach Tick.
    /// </summary>
    private void Advance(Routine r)
    {
        while (!r.Done && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.Done = true;
                (r.Owner as Component)?.Device?.Log.Error($"Routine failed: {e}");
                return;
            }
            // When a nested enumerator ends, its parent resumes in the same call, without losing a
            // frame.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                // The tiny offset puts WakeAt just past the current time, so a routine started
                // during Tick is not resumed again in that pass.
                case null: r.WakeAt = _clock.TimeAsDouble + 1e-9; return;
                case WaitForSeconds w: r.WakeAt = _clock.TimeAsDouble + w.Seconds; return;
                case WaitUntil u: r.Until = u.Condition; r.WhileMode = false; if (u.Condition()) { r.Until = null; continue; } return;
                case WaitWhile w: r.Until = w.Condition; r.WhileMode = true; if (!w.Condition()) { r.Until = null; continue; } return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                // Stopped and failed routines are Done too, so waiting on one of them also ends.
                case Routine other: var cond = () => other.Done; r.Until = cond; r.WhileMode = false; if (other.Done) { r.Until = null; continue; } return;
                default: r.WakeAt = _clock.TimeAsDouble + 1e-9; return;
            }
        }
        r.Done = true;
    }
}
