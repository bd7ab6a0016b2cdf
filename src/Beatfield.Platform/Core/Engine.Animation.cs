namespace Beatfield.Platform;

// Step 8 of a frame: animators advance and apply their clips, in the order they were created.
// Most animators of a play sit still (pooled notes parked off the field, clips held at their end), so
// those sleep (see Animator): the pass visits only the awake ones, in the same order as ever.
public sealed partial class Engine
{
    // sized for a play's pools up front, so that no pass grows them
    private List<Animator> animators = new(1024); // awake, by creation
    private List<Animator> mergeBuffer = new(1024);
    private readonly List<Animator> woken = new(256);      // woken between passes, joining at the next
    private readonly List<Animator> sleepers = new(1024);
    private readonly List<Animator> expiring = new(1024);  // sleepers that must be awake at a given pass
    private long[] expiringAt = new long[1024];           // their passes, side by side: scanned every pass
    private readonly AnimationTimeline timeline = new();
    internal readonly List<PoseHold> holds = new();
    private const int SpreadCatchUpAfterRuns = 64;
    private long animatorCounter;
    private int sleeperCursor;
    private int animatorCursor = -1; // the index being advanced during the pass, -1 outside it

    internal void RegisterAnimator(Animator a)
    {
        a.Order = animatorCounter++;
        a.SyncedPass = timeline.Pass;
        animators.Add(a);
    }

    /// <summary>Off, every animator is visited every frame (tests compare the two).</summary>
    internal bool AnimatorsMaySleep
    {
        get => animatorsMaySleep;
        set
        {
            animatorsMaySleep = value;
            if (!value) WakeAll();
        }
    }

    private bool animatorsMaySleep = true;

    /// <summary>Number of animators the last pass did not have to visit (the benchmark shows it).</summary>
    public int SleepingAnimators => sleepers.Count;

    private void AdvanceAnimators(float dt)
    {
        // a frame that runs time backwards would take held clips off their ends
        if (!(dt >= 0f)) WakeAll();
        // a hold not renewed since the last pass lets its animators go, as plays that stopped would
        for (var i = holds.Count - 1; i >= 0; i--)
            if (holds[i].PlayedPass != timeline.Pass)
            {
                holds[i].Lapse();
                holds.RemoveAt(i);
            }
        var next = timeline.Pass + 1;
        for (var i = expiring.Count - 1; i >= 0; i--)
            if (i < expiring.Count && expiringAt[i] <= next) Wake(expiring[i]);
        if (timeline.Full)
        {
            foreach (var s in sleepers) s.CatchUp(timeline, timeline.Pass);
            timeline.Clear();
        }
        // a few sleepers a frame catch up, so none lags far behind the timeline: catching up is a step per
        // run of equal frames, and a full timeline makes them all catch up at once. At a steady frame rate
        // (headless) the runs are few and long, and there is nothing to spread.
        for (var k = 0; k < 2 && sleepers.Count > 0 && timeline.Runs > SpreadCatchUpAfterRuns; k++)
        {
            if (sleeperCursor >= sleepers.Count) sleeperCursor = 0;
            sleepers[sleeperCursor++].CatchUp(timeline, timeline.Pass);
        }
        MergeWoken();

        timeline.Record(dt);
        var pass = timeline.Pass;
        AnimationPass = pass;
        var anySleep = false;
        for (animatorCursor = 0; animatorCursor < animators.Count; animatorCursor++)
        {
            var a = animators[animatorCursor];
            if (a.Advance(dt, pass, animatorsMaySleep) && animatorsMaySleep && a.CanSleep(out var expires, out var watch))
            {
                a.SleptInactive = !a.ActiveNow;
                a.GoingToSleep = true;
                AddSleeper(a, expires, watch);
                anySleep = true;
            }
        }
        animatorCursor = -1;
        if (anySleep)
        {
            var keep = 0;
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a.GoingToSleep) a.GoingToSleep = false;
                else animators[keep++] = a;
            }
            animators.RemoveRange(keep, animators.Count - keep);
        }
    }

    private void AddSleeper(Animator a, long expires, bool watch)
    {
        a.SleepSlot = sleepers.Count;
        sleepers.Add(a);
        a.SetWatch(watch);
        SetExpiry(a, expires);
    }

    internal void SetExpiry(Animator a, long expires)
    {
        a.ExpiresAt = expires;
        if (expires == long.MaxValue)
        {
            if (a.ExpiringSlot >= 0)
            {
                // the last one takes its slot
                var slot = a.ExpiringSlot;
                var last = expiring.Count - 1;
                if (slot != last)
                {
                    expiring[slot] = expiring[last];
                    expiringAt[slot] = expiringAt[last];
                    expiring[slot].ExpiringSlot = slot;
                }
                expiring.RemoveAt(last);
            }
            a.ExpiringSlot = -1;
            return;
        }
        if (a.ExpiringSlot < 0)
        {
            a.ExpiringSlot = expiring.Count;
            expiring.Add(a);
            if (expiringAt.Length < expiring.Count) Array.Resize(ref expiringAt, expiringAt.Length * 2);
        }
        expiringAt[a.ExpiringSlot] = expires;
    }

    /// <summary>A new pass for a sleeper already waiting for one.</summary>
    internal void Renew(Animator a, long expires)
    {
        a.ExpiresAt = expires;
        expiringAt[a.ExpiringSlot] = expires;
    }


    /// <summary>The last pass a sleeper's time must include now: during the pass, the current one if
    /// its turn has gone by.</summary>
    private long CatchUpTarget(Animator a)
    {
        if (animatorCursor < 0) return timeline.Pass;
        return a.Order < animators[animatorCursor].Order ? timeline.Pass : timeline.Pass - 1;
    }

    internal void CatchUp(Animator a) => a.CatchUp(timeline, CatchUpTarget(a));

    /// <summary>A sleeper played at the pose it shows: it may stay asleep outside the pass (after catching up).</summary>
    /// <summary>The number of the last animation pass (the first is 1).</summary>
    internal long AnimationPass { get; private set; }

    /// <summary>Whether the animation pass is running (animators played then must not stay asleep).</summary>
    internal bool InAnimationPass => animatorCursor >= 0;

    internal bool HoldAsleep(Animator a)
    {
        if (animatorCursor >= 0) return false;
        if (a.SyncedPass < timeline.Pass) a.CatchUp(timeline, timeline.Pass);
        return true;
    }

    /// <summary>Back to the pass, from the next frame on (or, during the pass, from its turn in this one).</summary>
    internal void Wake(Animator a)
    {
        a.Holder?.Release(a);
        if (a.GoingToSleep)
        {
            // it went to sleep earlier in this pass and is still in the list
            a.GoingToSleep = false;
            RemoveSleeper(a);
            return;
        }
        if (!a.Asleep) return;
        a.CatchUp(timeline, CatchUpTarget(a));
        RemoveSleeper(a);
        if (animatorCursor < 0)
        {
            woken.Add(a);
            return;
        }
        var at = FindSlot(animators, a.Order);
        animators.Insert(at, a);
        if (at <= animatorCursor) animatorCursor++;
    }

    /// <summary>A sleeper whose object is being destroyed: out of the sleep lists, without catching up. It
    /// never runs again, so the passes it slept through are added to its time only if something reads or
    /// plays it afterwards (an OnDestroy, a copy), while the timeline still holds them (it keeps thousands
    /// of frames of different durations; a sleeper read after those reads as it fell asleep).</summary>
    internal void Drop(Animator a)
    {
        a.Holder?.Release(a);
        if (a.GoingToSleep)
        {
            // it went to sleep earlier in this pass: its time is up to date
            a.GoingToSleep = false;
            RemoveSleeper(a);
            return;
        }
        if (!a.Asleep) return;
        var to = CatchUpTarget(a);
        // asleep while inactive, it owes no time: catching up only moves its mark
        if (a.SleptInactive) a.CatchUp(timeline, to);
        else if (to > a.SyncedPass) a.DroppedTo = to;
        RemoveSleeper(a);
    }

    /// <summary>What a dropped sleeper owes (see <see cref="Drop"/>), before it is read or played.</summary>
    internal void SettleDropped(Animator a)
    {
        var to = a.DroppedTo;
        a.DroppedTo = -1;
        if (timeline.Holds(a.SyncedPass)) a.CatchUp(timeline, to);
        else a.SyncedPass = to;
    }

    private void RemoveSleeper(Animator a)
    {
        a.SetWatch(false);
        SetExpiry(a, long.MaxValue);
        var last = sleepers.Count - 1; // the last one takes its slot
        if (a.SleepSlot != last)
        {
            sleepers[a.SleepSlot] = sleepers[last];
            sleepers[a.SleepSlot].SleepSlot = a.SleepSlot;
        }
        sleepers.RemoveAt(last);
        a.SleepSlot = -1;
        a.SleptInactive = false;
        a.ForgetRepeatPlay();
    }

    private static int FindSlot(List<Animator> list, long order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (list[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void MergeWoken()
    {
        if (woken.Count == 0) return;
        // a few a frame: an insertion sort, without the general sort's set-up and calls through a delegate
        for (var a = 1; a < woken.Count; a++)
        {
            var x = woken[a];
            var b = a - 1;
            while (b >= 0 && woken[b].Order > x.Order)
            {
                woken[b + 1] = woken[b];
                b--;
            }
            woken[b + 1] = x;
        }
        mergeBuffer.Clear();
        int i = 0, j = 0;
        while (i < animators.Count || j < woken.Count)
        {
            if (j == woken.Count || (i < animators.Count && animators[i].Order < woken[j].Order)) mergeBuffer.Add(animators[i++]);
            else mergeBuffer.Add(woken[j++]);
        }
        woken.Clear();
        (animators, mergeBuffer) = (mergeBuffer, animators);
        mergeBuffer.Clear();
    }

    /// <summary>An object was shown, hidden or moved to another parent: whether the sleepers on it and
    /// below it are active may have changed (no other object's activity depends on it).</summary>
    internal void ActivityChanged(SceneObject o)
    {
        if (sleepers.Count > 0) WakeSubtree(o);
    }

    private void WakeSubtree(SceneObject o)
    {
        // by index: the read-only interfaces would allocate enumerators
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Animator { Asleep: true } or Animator { GoingToSleep: true }) Wake((Animator)components[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) WakeSubtree(children[i]);
    }

    private void WakeAll()
    {
        for (var i = sleepers.Count - 1; i >= 0; i--)
            if (i < sleepers.Count) Wake(sleepers[i]);
    }

    private void ForgetDestroyedAnimators()
    {
        animators.RemoveAll(static c => c.Destroyed);
        woken.RemoveAll(static c => c.Destroyed);
    }
}
