namespace Corvel.Engine;

/// <summary>
/// A CPU particle system: a loop of <see cref="MainModule.duration"/> seconds in which particles are
/// born (rate and bursts, <see cref="EmissionModule"/>) on a shape (<see cref="ShapeModule"/>), move,
/// fall, turn, grow and change colour over their lives, and are drawn by the object's
/// <see cref="ParticleSystemRenderer"/> as textured quads in the one draw order. Systems advance in
/// the render phase of each frame, before drawing. With <see cref="useAutoRandomSeed"/> off the
/// same <see cref="randomSeed"/> gives the same particles every time the system starts.
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
[DisallowMultipleComponent]
public sealed partial class ParticleSystem : Component
{
    private const float FrameStep = 0.02f;

    /// <summary>The most particles one system holds, whatever <see cref="MainModule.maxParticles"/> says (content is outside input).</summary>
    public const int ParticleLimit = 100_000;

    // A prewarm or a Simulate call runs at most this many steps (longer spans take longer steps), so no call freezes the frame.
    private const int MaxSteps = 5000;

    // A step longer than this many loops emits only in its last ones: older births would have had to outlive them all.
    private const int MaxLoopsPerStep = 100;

    [SerializeField] private MainModule m_Main = new();
    [SerializeField] private EmissionModule m_Emission = new();
    [SerializeField] private ShapeModule m_Shape = new();
    [SerializeField] private VelocityOverLifetimeModule m_VelocityOverLifetime = new();
    [SerializeField] private ColorOverLifetimeModule m_ColorOverLifetime = new();
    [SerializeField] private SizeOverLifetimeModule m_SizeOverLifetime = new();
    [SerializeField] private RotationOverLifetimeModule m_RotationOverLifetime = new();
    [SerializeField] private TextureSheetAnimationModule m_TextureSheetAnimation = new();
    [SerializeField] private uint m_RandomSeed;
    [SerializeField] private bool m_UseAutoRandomSeed = true;

    private Particle[] _particles = [];
    private int _count;
    private State _state = State.Stopped;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private float _rateCarry;
    private int[] _burstFired = [];
    private ParticleRandom _random = new(1);

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    public MainModule main => m_Main;

    public EmissionModule emission => m_Emission;

    public ShapeModule shape => m_Shape;

    public VelocityOverLifetimeModule velocityOverLifetime => m_VelocityOverLifetime;

    public ColorOverLifetimeModule colorOverLifetime => m_ColorOverLifetime;

    public SizeOverLifetimeModule sizeOverLifetime => m_SizeOverLifetime;

    public RotationOverLifetimeModule rotationOverLifetime => m_RotationOverLifetime;

    public TextureSheetAnimationModule textureSheetAnimation => m_TextureSheetAnimation;

    /// <summary>The seed used when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed
    {
        get => m_RandomSeed;
        set => m_RandomSeed = value;
    }

    /// <summary>A fresh seed each time the system starts (on by default).</summary>
    public bool useAutoRandomSeed
    {
        get => m_UseAutoRandomSeed;
        set => m_UseAutoRandomSeed = value;
    }

    /// <summary>Playing (emitting or finishing a non-looping run whose particles are still alive).</summary>
    public bool isPlaying => _state == State.Playing;

    public bool isPaused => _state == State.Paused;

    /// <summary>Stopped: not playing and not paused (particles of a stopped system may still be living out their lives).</summary>
    public bool isStopped => _state == State.Stopped;

    public bool isEmitting => _state == State.Playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current loop.</summary>
    public float time
    {
        get => _time;
        set => _time = Mathf.Clamp(value, 0f, Math.Max(0f, m_Main.duration));
    }

    /// <summary>The live particles, oldest first (drawn first).</summary>
    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or resumes) the system, and its descendants' with <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            s.PlayOne();
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Family(withChildren))
        {
            s._state = State.Stopped;
            s._emitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                s._count = 0;
            }
        }
    }

    /// <summary>Freezes the system where it is; <see cref="Play"/> resumes it.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (s._state == State.Playing || s._count > 0)
            {
                s._state = State.Paused;
            }
        }
    }

    /// <summary>Removes every particle (the system keeps playing if it was).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            s._count = 0;
        }
    }

    /// <summary>
    /// Runs the system <paramref name="t"/> seconds at once (from the start with
    /// <paramref name="restart"/>; in steps of 0.02 s with <paramref name="fixedTimeStep"/>) and
    /// leaves it paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (restart)
            {
                s._count = 0;
                s.Restart();
            }
            else if (s._state != State.Playing)
            {
                if (s._state == State.Stopped && !s._emitting && s._count == 0)
                {
                    s.Restart();
                }

                s._state = State.Playing;
            }

            s.Run(t, fixedTimeStep);
            s._state = State.Paused;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the state.</summary>
    public void Emit(int count)
    {
        // Particles of a stopped system still live out their lives, so these move from the next frame whatever the state.
        var space = CurrentSpace();
        count = Math.Min(count, Capacity - _count);
        for (var i = 0; i < count; i++)
        {
            Spawn(0f, space);
        }
    }

    /// <summary>True while the system emits or has living particles (any of its descendants too, with <paramref name="withChildren"/>).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
        {
            if (s.isEmitting || s._count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        var n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    internal override void InternalEnable()
    {
        ParticleSimulation.Ensure().Add(this);
        if (m_Main.playOnAwake)
        {
            _count = 0;
            Restart();
        }
    }

    internal override void InternalDisable()
    {
        // A deactivated system drops its particles; activated again it starts over (when it plays on awake).
        _count = 0;
        _state = State.Stopped;
        _emitting = false;
        ParticleSimulation.Ensure().Remove(this);
    }

    internal override void InternalDestroy() => ParticleSimulation.Ensure().Remove(this);

    /// <summary>The frame's advance (render phase, before drawing).</summary>
    internal void Advance()
    {
        if (_state == State.Paused || (_state == State.Stopped && _count == 0))
        {
            return;
        }

        var dt = (m_Main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * m_Main.simulationSpeed;
        if (dt > 0f)
        {
            Step(dt, CurrentSpace());
        }
    }

    internal Color32 CurrentColor(in Particle p)
    {
        Color c = p.startColor;
        if (m_ColorOverLifetime.enabled)
        {
            c *= m_ColorOverLifetime.color.Evaluate(p.normalizedAge, ParticleRandom.Hash01(p.randomSeed, 1));
        }

        return c;
    }

    internal float CurrentSize(in Particle p) =>
        m_SizeOverLifetime.enabled ? p.startSize * m_SizeOverLifetime.size.Evaluate(p.normalizedAge, ParticleRandom.Hash01(p.randomSeed, 2)) : p.startSize;

    /// <summary>The tile of the texture sheet a particle shows, row by row from the top-left.</summary>
    internal int CurrentFrame(in Particle p, out int tilesX, out int tilesY)
    {
        var sheet = m_TextureSheetAnimation;
        tilesX = Math.Max(1, sheet.numTilesX);
        tilesY = Math.Max(1, sheet.numTilesY);
        if (!sheet.enabled)
        {
            return -1;
        }

        var single = sheet.animation == ParticleSystemAnimationType.SingleRow;
        var frames = single ? tilesX : tilesX * tilesY;
        var played = sheet.frameOverTime.Evaluate(p.normalizedAge, ParticleRandom.Hash01(p.randomSeed, 3)) * Math.Max(1, sheet.cycleCount);
        var within = played - MathF.Floor(played);
        if (played > 0f && within == 0f)
        {
            // The end of a cycle shows its last tile, not the first of the next.
            within = 1f - 1e-6f;
        }

        var start = (int)sheet.startFrame.Evaluate(p.normalizedAge, ParticleRandom.Hash01(p.randomSeed, 4));
        var frame = (((int)(within * frames) + start) % frames + frames) % frames;
        if (!single)
        {
            return frame;
        }

        var row = sheet.useRandomRow ? (int)(ParticleRandom.Hash01(p.randomSeed, 5) * tilesY) : Math.Clamp(sheet.rowIndex, 0, tilesY - 1);
        return row * tilesX + frame;
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(true) : [this];

    private void PlayOne()
    {
        if (_state == State.Paused)
        {
            _state = State.Playing;
            return;
        }

        if (_state == State.Playing)
        {
            return;
        }

        Restart();
    }

    /// <summary>Starts a run from time 0 (particles already alive stay): fresh seed, start delay, prewarm.</summary>
    private void Restart()
    {
        _random = new ParticleRandom(m_UseAutoRandomSeed ? (uint)Random.Range(1, int.MaxValue) : m_RandomSeed);
        _state = State.Playing;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        ResetBursts();
        _delayLeft = Math.Max(0f, m_Main.startDelay.Evaluate(0f, _random.Next()));
        if (m_Main.prewarm && m_Main.loop)
        {
            _delayLeft = 0f;
            Run(m_Main.duration, fixedTimeStep: true);
        }
    }

    private void Run(float seconds, bool fixedTimeStep)
    {
        var space = CurrentSpace();
        if (!(seconds > 0f))
        {
            return;
        }

        if (!fixedTimeStep)
        {
            Step(seconds, space);
            return;
        }

        var step = Math.Max(FrameStep, seconds / MaxSteps);
        while (seconds > 0f)
        {
            var dt = Math.Min(step, seconds);
            Step(dt, space);
            seconds -= dt;
        }
    }

    private void ResetBursts()
    {
        if (_burstFired.Length != m_Emission.bursts.Length)
        {
            _burstFired = new int[m_Emission.bursts.Length];
        }

        Array.Clear(_burstFired);
    }

    private void Step(float dt, in SpaceMatrices space)
    {
        MoveParticles(dt, space);
        if (_state != State.Playing || !_emitting)
        {
            FinishWhenEmpty();
            return;
        }

        if (_delayLeft > 0f)
        {
            var waited = Math.Min(_delayLeft, dt);
            _delayLeft -= waited;
            dt -= waited;
        }

        var duration = Math.Max(m_Main.duration, 0.0001f);
        if (m_Main.loop && dt > duration * MaxLoopsPerStep)
        {
            dt -= (MathF.Floor(dt / duration) - MaxLoopsPerStep) * duration;
        }

        while (dt > 0f && _emitting)
        {
            var step = Math.Min(dt, duration - _time);
            EmitBetween(_time, _time + step, dt - step, space);
            _time += step;
            dt -= step;
            if (_time >= duration)
            {
                if (m_Main.loop)
                {
                    _time = 0f;
                    ResetBursts();
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }

        FinishWhenEmpty();
    }

    /// <summary>A non-looping run that has emitted everything ends when its last particle dies.</summary>
    private void FinishWhenEmpty()
    {
        if (_state == State.Playing && !_emitting && _count == 0)
        {
            _state = State.Stopped;
        }
    }

    /// <summary>Births of the loop time span [from, to); <paramref name="after"/> is the frame time left after the span (the newborns age by it).</summary>
    private void EmitBetween(float from, float to, float after, in SpaceMatrices space)
    {
        if (!m_Emission.enabled)
        {
            return;
        }

        var duration = Math.Max(m_Main.duration, 0.0001f);
        var span = to - from;
        _rateCarry += Math.Max(0f, m_Emission.rateOverTime.Evaluate(from / duration, _random.Next())) * span;
        // A rate that adds up to a whole number of births gives that number, whatever the rounding of the frame times.
        var births = (int)Math.Min(_rateCarry + 1e-4f, int.MaxValue);
        _rateCarry -= births;
        // Births beyond the cap are dropped, so they cost nothing.
        var room = Math.Min(births, Capacity - _count);
        for (var i = 0; i < room; i++)
        {
            // Spread evenly over the span, so a long frame does not bunch its particles.
            var bornAt = from + span * (i + 1) / (births + 1);
            Spawn(to - bornAt + after, space);
        }

        var bursts = m_Emission.bursts;
        if (_burstFired.Length != bursts.Length)
        {
            Array.Resize(ref _burstFired, bursts.Length);
        }

        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst is null)
            {
                continue;
            }

            var interval = Math.Max(burst.repeatInterval, 0.0001f);
            while (burst.cycleCount <= 0 || _burstFired[b] < burst.cycleCount)
            {
                var at = burst.time + _burstFired[b] * interval;
                if (at >= to || at >= duration)
                {
                    break;
                }

                _burstFired[b]++;
                if (at < from || _random.Next() >= burst.probability)
                {
                    continue;
                }

                var n = Math.Min(MathF.Round(burst.count.Evaluate(at / duration, _random.Next())), Capacity - _count);
                for (var i = 0; i < n; i++)
                {
                    Spawn(to - at + after, space);
                }
            }
        }
    }

    /// <summary>How many particles may live at once.</summary>
    private int Capacity => Math.Clamp(m_Main.maxParticles, 0, ParticleLimit);

    private void Spawn(float age, in SpaceMatrices space)
    {
        var max = Capacity;
        if (_count >= max)
        {
            return;
        }

        var main = m_Main;
        var t = _time / Math.Max(main.duration, 0.0001f);
        var p = new Particle
        {
            startLifetime = main.startLifetime.Evaluate(t, _random.Next()),
            startSize = main.startSize.Evaluate(t, _random.Next()),
            rotation = main.startRotation.Evaluate(t, _random.Next()),
            startColor = main.startColor.Evaluate(t, _random.Next()),
        };
        if (p.startLifetime <= 0f || age >= p.startLifetime)
        {
            return;
        }

        var speed = main.startSpeed.Evaluate(t, _random.Next());
        m_Shape.Sample(ref _random, out var point, out var direction);
        p.randomSeed = _random.NextUInt();
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = space.LocalToWorld.MultiplyPoint3x4(point);
            p.velocity = space.LocalToWorld.MultiplyVector(direction * speed);
        }
        else
        {
            p.position = point;
            p.velocity = direction * speed;
        }

        p.remainingLifetime = p.startLifetime;
        if (_particles.Length <= _count)
        {
            Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        }

        if (age > 0f)
        {
            p.remainingLifetime -= age;
            Move(ref p, age, space);
        }

        _particles[_count++] = p;
    }

    private void MoveParticles(float dt, in SpaceMatrices space)
    {
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                continue;
            }

            Move(ref p, dt, space);
            if (write != i)
            {
                _particles[write] = p;
            }

            write++;
        }

        _count = write;
    }

    private void Move(ref Particle p, float dt, in SpaceMatrices space)
    {
        var age = p.normalizedAge;
        var gravity = m_Main.gravityModifier.Evaluate(age, ParticleRandom.Hash01(p.randomSeed, 6));
        if (gravity != 0f)
        {
            p.velocity += space.Down * (gravity * dt);
        }

        var velocity = p.velocity;
        var extra = m_VelocityOverLifetime;
        if (extra.enabled)
        {
            var v = new Vector3(
                extra.x.Evaluate(age, ParticleRandom.Hash01(p.randomSeed, 7)),
                extra.y.Evaluate(age, ParticleRandom.Hash01(p.randomSeed, 8)),
                extra.z.Evaluate(age, ParticleRandom.Hash01(p.randomSeed, 9)));
            velocity += extra.space == m_Main.simulationSpace ? v
                : extra.space == ParticleSystemSimulationSpace.World ? space.WorldToLocal.MultiplyVector(v)
                : space.LocalToWorld.MultiplyVector(v);
        }

        p.position += velocity * dt;
        if (m_RotationOverLifetime.enabled)
        {
            p.rotation += m_RotationOverLifetime.z.Evaluate(age, ParticleRandom.Hash01(p.randomSeed, 10)) * dt;
        }
    }

    private SpaceMatrices CurrentSpace()
    {
        var localToWorld = transform.localToWorldMatrix;
        var worldToLocal = localToWorld.inverse;
        var down = new Vector3(0f, -1f, 0f);
        return new SpaceMatrices(localToWorld, worldToLocal,
            m_Main.simulationSpace == ParticleSystemSimulationSpace.World ? down : worldToLocal.MultiplyVector(down));
    }

    /// <summary>The system's placement for one step; gravity points down the screen in the simulation space.</summary>
    private readonly record struct SpaceMatrices(Matrix4x4 LocalToWorld, Matrix4x4 WorldToLocal, Vector3 Down);
}
