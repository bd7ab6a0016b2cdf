using System.Numerics;

namespace Beatfield.Platform;

/// <summary>Per-emission overrides: only what is set here replaces the emitter's own values.</summary>
public struct EmitParams
{
    private Vector3 positionField;
    private Vector3 velocityField;

    public bool HasPosition { get; private set; }
    public bool HasVelocity { get; private set; }

    /// <summary>Whether the emitter's shape still spreads the particles around the given position.</summary>
    public bool applyShapeToPosition { get; set; }

    public Vector3 position
    {
        readonly get => positionField;
        set
        {
            positionField = value;
            HasPosition = true;
        }
    }

    public Vector3 velocity
    {
        readonly get => velocityField;
        set
        {
            velocityField = value;
            HasVelocity = true;
        }
    }

    public void ResetPosition()
    {
        positionField = default;
        HasPosition = false;
    }

    public void ResetVelocity()
    {
        velocityField = default;
        HasVelocity = false;
    }
}

/// <summary>A particle emitter drawn as textured sprites. Particles live in world space: they keep moving
/// where they were emitted whatever the emitter does afterwards.
///
/// The frames' steps are noted and carried out only when the particles are looked at (drawn, counted,
/// hurried, or when room is needed for new ones): each particle then takes the steps it missed one by
/// one, with the same float operations as frame by frame, and one that died in them is never moved at
/// all. A burst is only noted too (its settings, velocities and the generator's place) and its particles
/// are made when they are looked at. Headless, where nothing is drawn, most particles are never made.</summary>
public sealed class ParticleEmitter : Component
{
    // made at Start with room for reserveParticles (a burst emitted before then makes its own room)
    private Particle[] particles = [];
    private int count; // particles made and not yet removed, some of which may have died in the steps not yet taken

    // the steps not yet taken, oldest first; a particle has taken those before its Synced
    private SimStep[] steps = new SimStep[16];
    private int stepCount;
    private const int MostSteps = 512;

    private struct SimStep
    {
        public float Dt;
        public float Gx; // gravity × dt
        public float Gy;
        public float Drag;
    }
    // bursts emitted since the last catch-up, oldest first, made into particles only when they are looked
    // at: one whose every particle dies in the steps not taken is never made at all
    private Burst[] bursts = new Burst[8];
    private int burstCount;
    private int pendingParticles;
    private Vector3[] ownVelocities = [];
    private int ownVelocityCount;

    private struct Burst
    {
        public Vector3 Origin;
        public Vector3 Velocity;
        public int VelocityAt; // the first of its own velocities, or -1
        public int Count;
        public int Synced;
        public uint Seed;
        public float Turn;
        public float Arc;
        public float Radius;
        public float Speed;
        public float Lifetime;
        public float Size;
        public float Spin;
        public float LongestLife;
        public bool Shaped;
        public bool NeedDir;
        public bool HasVelocity;
        public bool Still;
    }

    private uint seed = 0x9E3779B9u;
    private float playTime = -1f;
    private float emitAccumulator;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float Rotation;
        public int Synced;
    }

    public string? texture { get; set; }
    public float startLifetime { get; set; } = 0.6f;
    public float startSpeed { get; set; } = 3f;
    public float startSize { get; set; } = 0.3f;
    public float endSizeFactor { get; set; } = 0.2f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>The part of a particle's life it keeps its start colour before fading to the end colour.</summary>
    public float colorHold { get; set; }
    public Vector2 gravity { get; set; }
    public float drag { get; set; }
    public bool additive { get; set; } = true;
    public int maxParticles { get; set; } = 2000;

    /// <summary>The particles there is room for from the first frame (at most <see cref="maxParticles"/>,
    /// all of them when unset): the most that live at once in the scene's use, so that steady play never
    /// makes room. Beyond it the room doubles, as far as the limit; what is drawn is the same either way.</summary>
    public int? reserveParticles { get; set; }
    public float spinSpeed { get; set; }

    /// <summary>Particles start unturned, at exactly the start size, and do not spin (words, labels).</summary>
    public bool upright { get; set; }

    /// <summary>Shape: particles start within this radius and fly within ±<see cref="shapeArc"/>/2 degrees of the shape's direction.</summary>
    public float shapeRadius { get; set; }

    public float shapeArc { get; set; } = 360f;

    /// <summary>Rotation of the shape in degrees; the first component turns the direction particles fly in.</summary>
    public Vector3 shapeRotation { get; set; }

    /// <summary>While playing: particles per second, for <see cref="duration"/> seconds after <see cref="Play"/>.</summary>
    public float rateOverTime { get; set; }

    public float duration { get; set; } = 1f;

    /// <summary>A burst emitted when <see cref="Play"/> is called.</summary>
    public int playBurst { get; set; }

    public int particleCount
    {
        get
        {
            CatchUp();
            return count;
        }
    }

    public void Emit(int n) => Emit(default, n);

    public void Emit(EmitParams p, int n) => Emit(in p, n, default);

    /// <summary>One particle per velocity given, each as <see cref="Emit(EmitParams, int)"/> of one particle
    /// with that velocity would emit it: a burst of particles flying their own ways in one call.</summary>
    public void EmitEach(EmitParams p, ReadOnlySpan<Vector3> velocities) => Emit(in p, velocities.Length, velocities);

    private void Emit(in EmitParams p, int n, ReadOnlySpan<Vector3> velocities)
    {
        if (n <= 0) return;
        var limit = maxParticles;
        // the limit counts the particles alive: those that died in the steps not taken make room, as they would have
        if (count + pendingParticles + n > limit) CatchUp();
        var m = Math.Min(n, limit - count - pendingParticles);
        if (m <= 0) return;
        var own = !velocities.IsEmpty;
        if (burstCount == bursts.Length || (own && ownVelocityCount + m > ownVelocities.Length)) DropDeadBursts();
        if (burstCount == bursts.Length) Array.Resize(ref bursts, Math.Max(8, bursts.Length * 2));
        if (own && ownVelocityCount + m > ownVelocities.Length) Array.Resize(ref ownVelocities, Math.Max(m, ownVelocities.Length * 2));

        // the settings as they are now: they may change before the particles are made
        var shaped = !p.HasPosition || p.applyShapeToPosition;
        ref var b = ref bursts[burstCount++];
        b.Origin = p.HasPosition ? p.position : gameObject.position;
        b.Velocity = p.velocity;
        b.VelocityAt = own ? ownVelocityCount : -1;
        b.Count = m;
        b.Synced = stepCount;
        b.Seed = seed;
        b.Turn = 90f - shapeRotation.X;
        b.Arc = shapeArc;
        b.Radius = shapeRadius;
        b.Speed = startSpeed;
        b.Lifetime = startLifetime;
        b.Size = startSize;
        b.Spin = spinSpeed;
        b.Shaped = shaped;
        // the direction is drawn either way (the generator's sequence), but worked out only where it is used
        b.NeedDir = shaped || !(p.HasVelocity || own);
        b.HasVelocity = p.HasVelocity;
        b.Still = upright;
        // no particle of the burst lives longer than its longest possible life
        b.LongestLife = MathF.Max(startLifetime * (0.75f + 0.5f * 0f), startLifetime * (0.75f + 0.5f * LargestNext));
        if (own)
        {
            velocities[..m].CopyTo(ownVelocities.AsSpan(ownVelocityCount));
            ownVelocityCount += m;
        }
        pendingParticles += m;
        // the generator moves on by what the particles will draw from it
        var draws = 2 + (shaped ? 1 : 0) + (own || p.HasVelocity ? 0 : 1) + (upright ? 0 : 3);
        seed = Skip(seed, (long)m * draws);
    }

    /// <summary>Makes particle <paramref name="i"/> of a burst as it was emitted, with the generator where it was for it.</summary>
    private Particle Make(in Burst b, int i, ref uint g)
    {
        var dirDeg = b.Turn + (Next(ref g) - 0.5f) * b.Arc;
        var dir = b.NeedDir ? new Vector2(MathF.Cos(dirDeg * MathF.PI / 180f), MathF.Sin(dirDeg * MathF.PI / 180f)) : default;
        var pos = b.Origin;
        if (b.Shaped)
        {
            var r = b.Radius * MathF.Sqrt(Next(ref g));
            pos += new Vector3(dir * r, 0);
        }
        Particle made;
        made.Position = pos;
        made.Velocity = b.VelocityAt >= 0 ? ownVelocities[b.VelocityAt + i] : b.HasVelocity ? b.Velocity : new Vector3(dir * b.Speed * (0.6f + 0.4f * Next(ref g)), 0);
        made.Age = 0f;
        made.Life = b.Lifetime * (0.75f + 0.5f * Next(ref g));
        if (b.Still)
        {
            made.Size = b.Size;
            made.Spin = 0f;
            made.Rotation = 0f;
        }
        else
        {
            made.Size = b.Size * (0.7f + 0.6f * Next(ref g));
            made.Spin = b.Spin * (Next(ref g) - 0.5f) * 2f;
            made.Rotation = Next(ref g) * 360f;
        }
        made.Synced = b.Synced;
        return made;
    }

    public void Play()
    {
        playTime = 0f;
        emitAccumulator = 0;
        if (playBurst > 0) Emit(playBurst);
    }

    public void Stop() => playTime = -1f;

    public void Clear()
    {
        count = 0;
        stepCount = 0;
        DropBursts();
    }

    private void DropBursts()
    {
        burstCount = 0;
        pendingParticles = 0;
        ownVelocityCount = 0;
    }

    /// <summary>Brings the particles emitted before this frame to the end of their lives within
    /// <paramref name="remaining"/> seconds (a newer one takes their place).</summary>
    public void Hurry(float remaining)
    {
        CatchUp();
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            if (p.Age > 0f && p.Life - p.Age > remaining) p.Life = p.Age + remaining;
        }
    }

    public bool isPlaying => playTime >= 0f;

    internal void Simulate(float dt)
    {
        if (playTime >= 0f)
        {
            playTime += dt;
            if (rateOverTime > 0)
            {
                emitAccumulator += rateOverTime * dt;
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (playTime >= duration) playTime = -1f;
        }
        if (count == 0 && burstCount == 0)
        {
            stepCount = 0;
            return;
        }
        if (stepCount == steps.Length || stepCount == MostSteps) CatchUp();
        var g = gravity;
        steps[stepCount++] = new SimStep
        {
            Dt = dt,
            Gx = g.X * dt,
            Gy = g.Y * dt,
            Drag = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f,
        };
    }

    /// <summary>Takes the steps not yet taken: each particle ages step by step, and one still alive after
    /// them all moves through them, exactly as it would have frame by frame.
    ///
    /// Particles emitted together (the same steps missed from the same age) age alike, so their ages are
    /// added up once for the whole group. While no step goes back in time an age never falls, and a
    /// particle dies in the steps exactly when the age its group reaches, at the last step or once past
    /// every life of the group, has reached its life.</summary>
    private void CatchUp()
    {
        if (stepCount == 0 && burstCount == 0) return;
        var log = steps.AsSpan(0, stepCount);
        var live = particles.AsSpan(0, count);
        var forwards = true;
        for (var s = 0; s < log.Length; s++)
            if (!(log[s].Dt >= 0f))
            {
                forwards = false;
                break;
            }
        var k = 0;
        var i = 0;
        while (i < live.Length)
        {
            var synced = live[i].Synced;
            var startAge = live[i].Age;
            var end = i + 1;
            var reached = 0f;
            // a group with no step to take (emitted since the last step) cannot die in them
            var grouped = forwards && synced < log.Length;
            if (grouped)
            {
                var longest = live[i].Life;
                while (end < live.Length && live[end].Synced == synced && BitConverter.SingleToInt32Bits(live[end].Age) == BitConverter.SingleToInt32Bits(startAge))
                {
                    longest = MathF.Max(longest, live[end].Life);
                    end++;
                }
                reached = startAge;
                for (var s = synced; s < log.Length; s++)
                {
                    reached += log[s].Dt;
                    if (reached >= longest) break;
                }
            }
            for (; i < end; i++)
            {
                ref var p = ref live[i];
                if (grouped ? reached >= p.Life : DiesStepByStep(in p, log)) continue;
                TakeSteps(ref p, log);
                if (k != i) live[k] = p;
                k++;
            }
        }
        count = k;
        if (burstCount > 0) MakeBursts(log, forwards);
        stepCount = 0;
    }

    /// <summary>Makes the pending bursts' particles that live through the steps not taken, after those made
    /// before. Ages grow alike within a burst, so a burst whose age passes its longest possible life dies whole.</summary>
    private void MakeBursts(ReadOnlySpan<SimStep> log, bool forwards)
    {
        var k = count;
        for (var n = 0; n < burstCount; n++)
        {
            ref readonly var b = ref bursts[n];
            var grouped = forwards && b.Synced < log.Length;
            var reached = 0f;
            if (grouped)
            {
                for (var s = b.Synced; s < log.Length; s++)
                {
                    reached += log[s].Dt;
                    if (reached >= b.LongestLife) break;
                }
                if (reached >= b.LongestLife) continue;
            }
            var g = b.Seed;
            for (var i = 0; i < b.Count; i++)
            {
                var p = Make(in b, i, ref g);
                if (grouped ? reached >= p.Life : DiesStepByStep(in p, log)) continue;
                TakeSteps(ref p, log);
                // room is made only for the living (never more than the limit), as when each was emitted
                if (k == particles.Length) Array.Resize(ref particles, Math.Max(k + 1, Math.Min(maxParticles, Math.Max(64, particles.Length * 2))));
                particles[k++] = p;
            }
        }
        count = k;
        DropBursts();
    }

    /// <summary>Forgets the pending bursts that have died whole in the steps so far (ages only add up, so
    /// each particle of one died at the step its age passed the burst's longest life), and keeps the rest
    /// pending: the room of the bursts and their velocities, without making a particle.</summary>
    private void DropDeadBursts()
    {
        var log = steps.AsSpan(0, stepCount);
        var kept = 0;
        var velocityAt = 0;
        pendingParticles = 0;
        for (var n = 0; n < burstCount; n++)
        {
            ref var b = ref bursts[n];
            var reached = 0f;
            var dead = false;
            for (var s = b.Synced; s < log.Length; s++)
            {
                reached += log[s].Dt;
                if (reached >= b.LongestLife)
                {
                    dead = true;
                    break;
                }
            }
            if (dead) continue;
            if (b.VelocityAt >= 0)
            {
                if (b.VelocityAt != velocityAt) Array.Copy(ownVelocities, b.VelocityAt, ownVelocities, velocityAt, b.Count);
                b.VelocityAt = velocityAt;
                velocityAt += b.Count;
            }
            pendingParticles += b.Count;
            if (kept != n) bursts[kept] = b;
            kept++;
        }
        burstCount = kept;
        ownVelocityCount = velocityAt;
    }

    private static void TakeSteps(ref Particle p, ReadOnlySpan<SimStep> log)
    {
        for (var s = p.Synced; s < log.Length; s++)
        {
            ref readonly var step = ref log[s];
            var dt = step.Dt;
            p.Age += dt;
            var vx = (p.Velocity.X + step.Gx) * step.Drag;
            var vy = (p.Velocity.Y + step.Gy) * step.Drag;
            p.Velocity.X = vx;
            p.Velocity.Y = vy;
            p.Position.X += vx * dt;
            p.Position.Y += vy * dt;
            p.Position.Z += 0f;
            p.Rotation += p.Spin * dt;
        }
        p.Synced = 0;
    }

    private static bool DiesStepByStep(in Particle p, ReadOnlySpan<SimStep> log)
    {
        var age = p.Age;
        for (var s = p.Synced; s < log.Length; s++)
        {
            age += log[s].Dt;
            if (age >= p.Life) return true;
        }
        return false;
    }

    internal void AppendDraws(List<SpriteDraw> into)
    {
        if (texture is null) return;
        CatchUp();
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var f = p.Age / p.Life;
            var size = p.Size * (1f + (endSizeFactor - 1f) * f);
            into.Add(new SpriteDraw
            {
                Texture = texture,
                Position = new Vector2(p.Position.X, p.Position.Y),
                Depth = p.Position.Z,
                Size = new Vector2(size, size),
                Pivot = new Vector2(0.5f, 0.5f),
                Rotation = p.Rotation,
                Color = Color.Lerp(startColor, endColor, colorHold <= 0f ? f : MathF.Max(0f, (f - colorHold) / (1f - colorHold))),
                Additive = additive,
            });
        }
    }

    // a small deterministic generator: particle looks never depend on the machine
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Next(ref uint seed)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        // 24 bits and a power of two: as a signed number and by a multiplication the value is the same
        // to the bit, and cheaper than an unsigned conversion and a division
        return (int)(seed & 0xFFFFFF) * (1f / 16777216f);
    }

    private const float LargestNext = 0xFFFFFF * (1f / 16777216f);

    /// <summary>The generator <paramref name="draws"/> draws on: the generator is linear over bits, so a run of
    /// draws is a product of a few of its powers instead of one step per draw.</summary>
    private uint Skip(uint seed, long draws)
    {
        if (draws <= 32)
        {
            for (var i = 0; i < draws; i++) Next(ref seed);
            return seed;
        }
        // an emitter's bursts are mostly of one size: the product for it is kept
        if (draws != skipDraws)
        {
            skipDraws = 0;
            var first = true;
            var powers = SkipPowers;
            for (var (j, d) = (0, draws); d != 0; j++, d >>= 1)
            {
                if ((d & 1) == 0) continue;
                var power = powers.AsSpan(32 * j, 32);
                for (var i = 0; i < 32; i++) skipColumns[i] = first ? power[i] : Times(power, skipColumns[i]);
                first = false;
            }
            skipDraws = draws;
        }
        return Times(skipColumns, seed);
    }

    private long skipDraws;
    private uint[] skipColumns = new uint[32];

    private static uint Times(ReadOnlySpan<uint> columns, uint v)
    {
        var r = 0u;
        for (var i = 0; i < 32; i++) r ^= columns[i] & (0u - ((v >> i) & 1u));
        return r;
    }

    // the generator's step raised to 1, 2, 4, ... 2^62, column by column: a constant table, worked out once
    private static readonly uint[] SkipPowers = MakeSkipPowers();

    private static uint[] MakeSkipPowers()
    {
        var t = new uint[63 * 32];
        for (var i = 0; i < 32; i++)
        {
            var v = 1u << i;
            Next(ref v);
            t[i] = v;
        }
        for (var j = 1; j < 63; j++)
            for (var i = 0; i < 32; i++)
                t[32 * j + i] = Times(t.AsSpan(32 * (j - 1), 32), t[32 * (j - 1) + i]);
        return t;
    }

    protected internal override void Awake() => Engine.RegisterEmitter(this);

    // the buffer before the first frame (the scene has set its limit and reserve by then): growing it
    // later would allocate in the middle of a song
    protected internal override void Start()
    {
        var room = Math.Min(maxParticles, reserveParticles ?? maxParticles);
        if (particles.Length < room) Array.Resize(ref particles, room);
        // a small emitter's log fills sooner instead: catching its few particles up costs next to nothing,
        // and the log of each of a scene's labels is then a quarter of the size
        var stepRoom = Math.Min(room, MostSteps / 2) * 2;
        if (steps.Length < stepRoom) Array.Resize(ref steps, stepRoom);
        // room to hold the bursts of a few dozen frames before they must be made
        var burstRoom = Math.Clamp(room / 16, 8, 128);
        if (bursts.Length < burstRoom) Array.Resize(ref bursts, burstRoom);
        if (ownVelocities.Length < room) Array.Resize(ref ownVelocities, room);
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        var c = (ParticleEmitter)base.CloneFor(target);
        c.particles = [];
        c.count = 0;
        c.steps = new SimStep[16];
        c.stepCount = 0;
        c.bursts = new Burst[8];
        c.skipColumns = new uint[32];
        c.skipDraws = 0;
        c.ownVelocities = [];
        c.DropBursts();
        return c;
    }
}
