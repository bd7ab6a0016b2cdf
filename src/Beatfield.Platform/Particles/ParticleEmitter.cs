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
/// all. Headless, where nothing is drawn, most particles live and die without being moved.</summary>
public sealed class ParticleEmitter : Component
{
    // made at Start with room for reserveParticles (a burst emitted before then makes its own room)
    private Particle[] particles = [];
    private int count; // particles not yet removed, some of which may have died in the steps not yet taken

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
        var origin = p.HasPosition ? p.position : gameObject.position;
        var own = !velocities.IsEmpty;
        // the direction is drawn either way (the generator's sequence), but worked out only where it is used
        var shaped = !p.HasPosition || p.applyShapeToPosition;
        var needDir = shaped || !(p.HasVelocity || own);
        // the settings and the generator held in locals for the burst: nothing in it changes them
        var turn = 90f - shapeRotation.X;
        var arc = shapeArc;
        var radius = shapeRadius;
        var speed = startSpeed;
        var lifetime = startLifetime;
        var size = startSize;
        var still = upright;
        var spin = spinSpeed;
        var limit = maxParticles;
        var g = seed;
        for (var i = 0; i < n; i++)
        {
            // the particles that died in the steps not taken make room, as they would have
            if (count >= limit || count == particles.Length) CatchUp();
            if (count >= limit) break;
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(limit, Math.Max(64, particles.Length * 2)));
            var dirDeg = turn + (Next(ref g) - 0.5f) * arc;
            var dir = needDir ? new Vector2(MathF.Cos(dirDeg * MathF.PI / 180f), MathF.Sin(dirDeg * MathF.PI / 180f)) : default;
            var pos = origin;
            if (shaped)
            {
                var r = radius * MathF.Sqrt(Next(ref g));
                pos += new Vector3(dir * r, 0);
            }
            var vel = own ? velocities[i] : p.HasVelocity ? p.velocity : new Vector3(dir * speed * (0.6f + 0.4f * Next(ref g)), 0);
            ref var made = ref particles[count++];
            made.Position = pos;
            made.Velocity = vel;
            made.Age = 0f;
            made.Life = lifetime * (0.75f + 0.5f * Next(ref g));
            if (still)
            {
                made.Size = size;
                made.Spin = 0f;
                made.Rotation = 0f;
            }
            else
            {
                made.Size = size * (0.7f + 0.6f * Next(ref g));
                made.Spin = spin * (Next(ref g) - 0.5f) * 2f;
                made.Rotation = Next(ref g) * 360f;
            }
            made.Synced = stepCount;
        }
        seed = g;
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
        if (count == 0)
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
        if (stepCount == 0) return;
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
                if (k != i) live[k] = p;
                k++;
            }
        }
        count = k;
        stepCount = 0;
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

    protected internal override void Awake() => Engine.RegisterEmitter(this);

    // the buffer before the first frame (the scene has set its limit and reserve by then): growing it
    // later would allocate in the middle of a song
    protected internal override void Start()
    {
        var room = Math.Min(maxParticles, reserveParticles ?? maxParticles);
        if (particles.Length < room) Array.Resize(ref particles, room);
        if (steps.Length < MostSteps) Array.Resize(ref steps, MostSteps);
    }

    protected internal override Component CloneFor(SceneObject target)
    {
        var c = (ParticleEmitter)base.CloneFor(target);
        c.particles = [];
        c.count = 0;
        c.steps = new SimStep[16];
        c.stepCount = 0;
        return c;
    }
}
