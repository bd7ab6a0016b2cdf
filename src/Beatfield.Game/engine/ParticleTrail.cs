using System.Numerics;
using System.Runtime.InteropServices;
using Beatfield.Platform;
using Beatfield.Game.records;

namespace Beatfield.Game.engine;

/// <summary>The lighting trail: a few soft lights that glide ahead of the player's hands to the places of
/// the notes that come next, split up when several notes share that time and fade when nothing is coming.
/// The notes report themselves as targets while they approach; the update loop tells the trail the time,
/// the next note's time and the tempo.</summary>
public sealed class ParticleTrail : Component
{
    /// <summary>One approaching note's place.</summary>
    public sealed class Target
    {
        public Vector3 targetPos;
        public float life;
        public uint time;
        public float update;
        // moves on each time the target is let go, so that a kept hint to it no longer holds
        internal int Generation;
    }

    /// <summary>Where a caller's report landed last time: the same target is the first one at that place
    /// while it was not let go and no target was added since (letting others go changes no earlier match).</summary>
    public struct TargetHint
    {
        internal ParticleTrail? Trail;
        internal Target? Found;
        internal int Generation;
        internal int Added;
        internal Vector3 Pos;
    }

    private int added;

    public const float ShownDepth = 1.474582f;
    public const float PushedDepth = -20f;
    public const float FadedDepth = -10f;
    public const string LightingState = "Lighting";

    /// <summary>The lights, each with an animator holding <see cref="LightingState"/> (at least three).</summary>
    public SceneObject[] spotLights = Array.Empty<SceneObject>();

    public readonly List<Target> targetList = new();

    public bool isForcePause;
    public int nowtime;
    public uint nexttime;
    public float nextBaseLife;
    public float MAXLIFE = 1.0f;
    public Vector3 INIT_POS = new(0, 10, 20);

    // scene-tunable; nothing reads them
    public Vector3 spotLightsPos;
    public int dysonNum = 10;
    public int count;
    public int backParticleAlpha = 255;
    public int baseTime = 480;
    public float pow = 0.9f;
    public bool isTestDysonParticleOff;

    private Animator?[] lightAnimators = Array.Empty<Animator?>();

    // more places than a chart's densest moment shows at once at 20 frames a second
    private const int ReservedTargets = 64;

    // kept between frames so that a frame allocates nothing: the nearest targets, and targets to reuse
    private readonly List<Target> nearest = new();
    private readonly Stack<Target> spare = new();
    private KeptService<UserInfoSystem> user;

    protected override void Start()
    {
        isForcePause = false;
        while (targetList.Count > 0) Recycle(targetList.Count - 1);
        // made before the song gets going: a slow frame sees more places at once than a fast one, and the
        // first time a play reached a new most the frame allocated
        targetList.EnsureCapacity(ReservedTargets);
        nearest.EnsureCapacity(ReservedTargets);
        spare.EnsureCapacity(ReservedTargets);
        while (spare.Count < ReservedTargets) spare.Push(new Target());
        lightAnimators = new Animator?[spotLights.Length];
        for (var i = 0; i < spotLights.Length; i++)
        {
            spotLights[i].localPosition = INIT_POS;
            lightAnimators[i] = spotLights[i].GetComponent<Animator>();
            if (lightAnimators[i] is null) Engine.Log.Error($"light {spotLights[i].Path} has no animator: it is moved but never lit");
        }
    }

    protected override void Update() => updateLighting();

    public void setNowTime(uint time) => nowtime = (int)time;

    public void updateNextTime(uint time)
    {
        nexttime = time;
        nextBaseLife = 0;
    }

    public void setBaseTimeRate(int time) => baseTime = time;

    public void setTargetPos(Vector3 pos, uint time, float life)
    {
        TargetHint none = default;
        setTargetPos(pos, time, life, ref none);
    }

    /// <summary><see cref="setTargetPos(Vector3, uint, float)"/> for a caller that reports every frame from the
    /// same place: the list is walked only when the hint no longer holds.</summary>
    public void setTargetPos(Vector3 pos, uint time, float life, ref TargetHint hint)
    {
        if (ReferenceEquals(hint.Trail, this) && hint.Found is { } known && known.Generation == hint.Generation && hint.Added == added &&
            SameBits(hint.Pos, pos))
        {
            known.life = life;
            known.time = time;
            known.update = MAXLIFE;
            return;
        }
        // every approaching note asks every frame: walked as a span, the list is not changed in the walk
        var targets = CollectionsMarshal.AsSpan(targetList);
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (!Notes.ApproximatelyEqual(t.targetPos, pos)) continue;
            t.life = life;
            t.time = time;
            t.update = MAXLIFE;
            Remember(ref hint, t, pos);
            return;
        }
        var made = spare.Count > 0 ? spare.Pop() : new Target();
        made.targetPos = pos;
        made.life = life;
        made.time = time;
        made.update = 0f;
        targetList.Insert(0, made);
        added++;
        Remember(ref hint, made, pos);
    }

    private void Remember(ref TargetHint hint, Target t, Vector3 pos)
    {
        hint.Trail = this;
        hint.Found = t;
        hint.Generation = t.Generation;
        hint.Added = added;
        hint.Pos = pos;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public void updateLighting()
    {
        for (var i = 0; i < spotLights.Length; i++) SetDepth(spotLights[i], PushedDepth);
        if (user.Get() is { isGameOver: true } || isForcePause) return;

        // the comparisons are in whole milliseconds, as wide as both operands
        for (var i = targetList.Count - 1; i >= 0; i--)
            if (targetList[i].time < (long)nowtime) Recycle(i);
        var targets = CollectionsMarshal.AsSpan(targetList);
        for (var i = 0; i < targets.Length; i++) targets[i].update -= 0.5f;

        // the nearest time first, then its targets in list order: the first one found, and each later one
        // at another place in front of those before it (the list is newest first, so a walk that started
        // over at every nearer target did so at almost every target)
        nearest.Clear();
        var best = 99999999L;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.time < nexttime) continue;
            best = Math.Min(best, Math.Abs(t.time - (long)nowtime));
        }
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.time < nexttime || Math.Abs(t.time - (long)nowtime) != best) continue;
            if (nearest.Count == 0) nearest.Add(t);
            else if (!SamePlace(t)) nearest.Insert(0, t);
        }

        var n = Math.Min(nearest.Count, spotLights.Length);
        var look = nearest.Count switch { 1 => 0.5f, 2 => 0.9f, _ => 0.2f };
        for (var i = 0; i < n; i++)
        {
            var light = spotLights[i];
            var target = nearest[i];
            var p = light.localPosition;
            var k = Math.Clamp((target.life - nextBaseLife) / (1f - nextBaseLife), 0f, 1f);
            light.localPosition = new Vector3(p.X + (target.targetPos.X - p.X) * k, p.Y + (target.targetPos.Y - p.Y) * k, ShownDepth);
            if (nearest.Count == 1 && spotLights.Length >= 3)
            {
                var at = light.localPosition;
                spotLights[1].localPosition = new Vector3(at.X, at.Y, PushedDepth);
                spotLights[2].localPosition = new Vector3(at.X, at.Y, PushedDepth);
            }
            lightAnimators[i]?.Play(LightingState, 0, look);
        }

        if (nearest.Count == 0)
        {
            for (var i = 0; i < spotLights.Length; i++) Fade(i);
            return;
        }
        for (var i = 0; i < n; i++)
            if (nearest[i].update < 0f) Fade(i);
    }

    private bool SamePlace(Target t)
    {
        for (var j = 0; j < nearest.Count; j++)
            if (nearest[j].targetPos.X == t.targetPos.X && nearest[j].targetPos.Y == t.targetPos.Y) return true;
        return false;
    }

    private void Fade(int i)
    {
        lightAnimators[i]?.Play(LightingState, 0, 1.0f);
        SetDepth(spotLights[i], FadedDepth);
    }

    private static void SetDepth(SceneObject o, float depth)
    {
        var p = o.localPosition;
        o.localPosition = new Vector3(p.X, p.Y, depth);
    }

    private void Recycle(int index)
    {
        targetList[index].Generation++;
        spare.Push(targetList[index]);
        targetList.RemoveAt(index);
    }
}
