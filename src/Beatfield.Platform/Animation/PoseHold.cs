namespace Beatfield.Platform;

/// <summary>Animators that their owner plays at one pose each before every frame's animation pass (a
/// parked pool). <see cref="Renew"/> once a frame stands for all those plays: a sleeper that the last
/// play left asleep is not visited at all, and its state is written, exactly as the play would have
/// left it, only when something reads, plays or wakes it. The others are played as usual.</summary>
public sealed class PoseHold
{
    private readonly Engine engine;
    private readonly List<Animator> held = new();
    private readonly List<Animator> outside = new();
    private bool registered;

    // the animation pass the last renewal stands for (the plays happen between it and the next)
    internal long PlayedPass = -1;

    public PoseHold(Engine engine) => this.engine = engine;

    /// <summary>Number of animators the last renewal did not have to play (tests).</summary>
    public int Held => held.Count;

    /// <summary>Plays the animator at the pose now, and again at every <see cref="Renew"/>.</summary>
    public void Add(Animator a, string state, float normalizedTime)
    {
        if (a.Holder is not null || a.HoldOutside) return;
        a.HoldName = state;
        a.HoldTime = normalizedTime;
        PlayOutside(a);
    }

    /// <summary>Every animator added is played at its pose again (in any order: plays of different
    /// animators do not depend on each other).</summary>
    public void Renew()
    {
        if (!registered)
        {
            engine.holds.Add(this);
            registered = true;
        }
        if (engine.InAnimationPass)
        {
            ReleaseAll();
            foreach (var a in outside) a.Play(a.HoldName, 0, a.HoldTime);
            return;
        }
        PlayedPass = engine.AnimationPass;
        var keep = 0;
        for (var i = 0; i < outside.Count; i++)
        {
            var a = outside[i];
            a.HoldOutside = false;
            if (!Play(a)) Outside(a, keep++);
        }
        outside.RemoveRange(keep, outside.Count - keep);
    }

    /// <summary>Lets every animator go, each as its last play left it.</summary>
    public void Clear()
    {
        ReleaseAll();
        foreach (var a in outside) a.HoldOutside = false;
        outside.Clear();
    }

    private void PlayOutside(Animator a)
    {
        if (!Play(a))
        {
            a.HoldOutside = true;
            outside.Add(a);
        }
    }

    private void Outside(Animator a, int at)
    {
        a.HoldOutside = true;
        outside[at] = a;
    }

    // a play as usual; true when the animator joined the held ones
    private bool Play(Animator a)
    {
        if (a.Destroyed) return false;
        a.Play(a.HoldName, 0, a.HoldTime);
        if (!registered || engine.InAnimationPass || PlayedPass != engine.AnimationPass || !a.RepeatsAs(a.HoldName, a.HoldTime) || a.layerCount != 1) return false;
        a.HoldSlot = held.Count;
        held.Add(a);
        a.EnterHold(this, PlayedPass);
        return true;
    }

    /// <summary>One animator out of the hold (played otherwise, woken): it is played as usual from now on.</summary>
    internal void Release(Animator a)
    {
        a.LeaveHold();
        var last = held.Count - 1;
        if (a.HoldSlot != last)
        {
            held[a.HoldSlot] = held[last];
            held[a.HoldSlot].HoldSlot = a.HoldSlot;
        }
        held.RemoveAt(last);
        a.HoldSlot = -1;
        a.HoldOutside = true;
        outside.Add(a);
    }

    /// <summary>Not renewed since the last pass: the plays stopped, so the animators go (renewing takes them again).</summary>
    internal void Lapse()
    {
        ReleaseAll();
        registered = false;
    }

    internal void ReleaseAll()
    {
        for (var i = held.Count - 1; i >= 0; i--) Release(held[i]);
    }
}
