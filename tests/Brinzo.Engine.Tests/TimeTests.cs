/*
 * Tests what runs on the engine's virtual clock: named calls, coroutines, tweens and animation
 * clips. Each test builds a rig, schedules work on a probe component, the scheduler or an
 * animator, and then moves time forward with Step, RunFor or RunUntil. Nothing waits for real
 * time, so the expected moments follow from the durations in the test. Ranges and rounding absorb
 * the length of a frame where an exact moment cannot be expected.
 */
using System.Collections;
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class TimeTests
{
    [Fact]
    public void Cancelling_a_name_removes_every_pending_call_of_that_name_only()
    {
        using var rig = new Rig();
        var p = rig.Add<Probe>();
        int a = 0, b = 0;
        p.Invoke("A", 1f, () => a++);
        p.Invoke("A", 2f, () => a++);
        // Left alone, the three calls named A would all come due within the three seconds run
        // below, so a zero count proves that each was removed.
        p.InvokeRepeating("A", 0.5f, 0.5f, () => a++);
        p.Invoke("B", 1f, () => b++);

        p.CancelInvoke("A");
        Assert.False(p.IsInvoking("A"));
        Assert.True(p.IsInvoking("B"));
        p.CancelInvoke("never-scheduled"); // nothing pending under that name: no effect, no error
        rig.Host.RunFor(3f);

        Assert.Equal(0, a);
        Assert.Equal(1, b);
        // B was a single call, so it stops counting as pending once it has fired.
        Assert.False(p.IsInvoking("B"));
    }

    [Fact]
    public void Named_calls_resolve_methods_and_repeat_on_the_virtual_clock()
    {
        using var rig = new Rig();
        var p = rig.Add<Probe>();
        p.InvokeRepeating(nameof(Probe.Ping), 1f, 0.5f);
        // The calls fall at 1.0, 1.5 and 2.0; stopping at 2.26 leaves room for frame drift and
        // stays clear of the next one at 2.5.
        rig.Host.RunFor(2.26f);
        // Drops the first five characters of each recorded call, parses the rest as a time and
        // rounds it to the nearest 0.05. A call seen at 1.0167 becomes 20.33, then 20, then 1.0.
        var times = p.Calls.Select(c => Math.Round(double.Parse(c[5..], System.Globalization.CultureInfo.InvariantCulture) * 20) / 20).ToArray();
        Assert.Equal(new[] { 1.0, 1.5, 2.0 }, times);
        p.CancelInvoke();
        rig.Host.RunFor(2f);
        Assert.Equal(3, p.Calls.Count);
    }

    [Fact]
    public void A_destroyed_owner_drops_its_calls_and_routines()
    {
        using var rig = new Rig();
        var p = rig.Add<Probe>();
        int fired = 0;
        p.Invoke("x", 1f, () => fired++);
        p.StartCoroutine(Forever(() => fired++));
        rig.Host.Step();
        // The routine has ticked by now while the call due at one second is still waiting, so the
        // count taken here must stay as it is after the destroy.
        int before = fired;
        using (rig.Device.Enter()) p.Node.Destroy();
        rig.Host.RunFor(2f);
        Assert.Equal(before, fired);
        Assert.Equal(0, rig.Device.Scheduler.RunningRoutines);
    }

    /// <summary>
    /// Has no end of its own, so the scheduler has to drop it when its owner goes.
    /// </summary>
    private static IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }

    [Fact]
    public void Routines_wait_seconds_poll_conditions_and_nest()
    {
        using var rig = new Rig();
        var p = rig.Add<Probe>();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.5f); log.Add("inner-done@" + p.Time.Time.ToString("0.0")); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return new WaitForSeconds(1f);
            log.Add("after-1s@" + p.Time.Time.ToString("0.0"));
            yield return new WaitUntil(() => gate);
            log.Add("gate@" + p.Time.Time.ToString("0.0"));
            yield return Inner();
            log.Add("end");
        }
        var r = p.StartCoroutine(Body());
        Assert.Equal(new[] { "start" }, log); // runs to its first wait at once

        // The one-second wait ends during this run, but the closed gate then holds the routine for
        // the remaining two seconds.
        rig.Host.RunFor(3f);
        Assert.Equal(new[] { "start", "after-1s@1.0" }, log);
        gate = true;
        rig.Host.RunUntil(() => r.Done, 2f, "routine finished");
        // The gate opens at 3.0 and the nested routine waits 0.5, which gives 3.5; "end" comes
        // last because the outer body resumes after the inner one has finished.
        Assert.Equal(new[] { "start", "after-1s@1.0", "gate@3.0", "inner", "inner-done@3.5", "end" }, log);
    }

    [Fact]
    public void A_routine_that_throws_is_stopped_and_logged()
    {
        using var rig = new Rig();
        var p = rig.Add<Probe>();
        // The yield puts the throw in a later frame, so the exception arises inside the host's
        // step and not in StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = p.StartCoroutine(Bad());
        rig.Host.Step(3);
        Assert.True(r.Done);
        Assert.True(rig.Device.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Vector_tween_reports_each_frame_and_completes_once_at_the_target()
    {
        using var rig = new Rig();
        var values = new List<Vector2>();
        int completed = 0;
        rig.Device.Scheduler.TweenVector2(new Vector2(0, 0), new Vector2(100, -50), 0.5f, values.Add, () => completed++);
        rig.Host.RunFor(0.25f);
        Assert.Equal(0, completed);
        // Half of the 0.5 seconds has passed, so X should be near 50; the margin of 10 allows for
        // frame steps.
        Assert.InRange(values[^1].X, 40f, 60f);
        rig.Host.RunFor(1f);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector2(100, -50), values[^1]);
        // Pairs each value with its successor to show that X does not move backwards in any frame.
        Assert.All(values.Zip(values.Skip(1)), pair => Assert.True(pair.Second.X >= pair.First.X));
    }

    [Fact]
    public void Animation_states_play_by_name_and_raise_their_end_once()
    {
        using var rig = new Rig();
        Animator anim;
        Node n;
        using (rig.Device.Enter())
        {
            n = new Node("pawn", rig.Root) { Position = new Vector2(10, 10) };
            anim = n.AddComponent<Animator>();
            // Scale rises from 1 to 1.5 at 0.2 seconds and returns to 1 at 0.4, so the first check
            // samples near the peak and the second after the end.
            anim.Add(new AnimationClip("hop", 0.4f,
                new AnimTrack(AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.2f, 1.5f), new Keyframe(0.4f, 1))));
            anim.Add(new AnimationClip("spin", 1f, new AnimTrack(AnimProperty.Rotation, new Keyframe(0, 0), new Keyframe(1, 360))) { Loop = true });
        }
        var ended = new List<string>();
        anim.ClipEnded += ended.Add;

        anim.Play("hop");
        rig.Host.RunFor(0.2f);
        Assert.InRange(n.Scale.X, 1.3f, 1.5f);
        rig.Host.RunFor(0.5f);
        Assert.Equal(new[] { "hop" }, ended);
        Assert.Equal(1f, n.Scale.X, 3);

        anim.Play("spin");
        rig.Host.RunFor(3f);
        Assert.Equal(new[] { "hop" }, ended); // looping clips never end by themselves
        Assert.Equal("spin", anim.CurrentState);

        anim.Play("no-such-state");
        Assert.True(rig.Device.Log.Contains("no state no-such-state", LogLevel.Warning));
    }

    [Fact]
    public void A_run_until_that_never_holds_fails_naming_the_condition()
    {
        using var rig = new Rig();
        var e = Assert.Throws<TimeoutException>(() => rig.Host.RunUntil(() => false, 30f, "the dice rolled"));
        Assert.Contains("the dice rolled", e.Message);
        // The clock must have used up the 30-second limit before giving up, with at most one
        // second of overshoot.
        Assert.InRange(rig.Host.VirtualTime, 30, 31);
    }
}
