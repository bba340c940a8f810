using Engine.Effects;
using Engine.Rendering;

namespace Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Circle, Sphere }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>One live particle. Position and velocity are in the system's local space or in the world, by its simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    /// <summary>Current size in world units (start size times size over lifetime).</summary>
    public float size;
    public Color startColor;
    /// <summary>Current colour (start colour times colour over lifetime).</summary>
    public Color color;
    /// <summary>Degrees about z.</summary>
    public float rotation;
    internal float random;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits, moves and draws particles: a main module (duration, loop, start values, gravity, space), emission by
/// rate and bursts, a cone or circle shape, colour and size over lifetime. Random draws come from its own seed,
/// so a fixed seed gives the same particles every time. The camera draws it like any world renderer; the live
/// particles are also readable through <see cref="particles"/>.
/// </summary>
public class ParticleSystem : Renderer
{
    public sealed class MainModule : IInstantiateCopy
    {
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        /// <summary>Degrees.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiplies a gravity of 9.81 units per second squared downwards.</summary>
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;

        public object CopyForInstance(Func<object?, object?> remap)
        {
            var c = (MainModule)MemberwiseClone();
            c.startDelay = startDelay.Copy(); c.startLifetime = startLifetime.Copy(); c.startSpeed = startSpeed.Copy();
            c.startSize = startSize.Copy(); c.startRotation = startRotation.Copy(); c.gravityModifier = gravityModifier.Copy();
            c.startColor = startColor.Copy();
            return c;
        }
    }

    public struct Burst
    {
        public float time;
        public MinMaxCurve count;
        /// <summary>How many times it fires; 0 fires every interval for as long as the system emits.</summary>
        public int cycleCount;
        public float repeatInterval;
        public float probability;

        public Burst(float time, short count) : this(time, new MinMaxCurve(count)) { }
        public Burst(float time, short minCount, short maxCount) : this(time, new MinMaxCurve(minCount, maxCount)) { }
        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1f;
        }
    }

    public sealed class EmissionModule : IInstantiateCopy
    {
        internal List<Burst> Bursts = new();
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;

        public int burstCount => Bursts.Count;
        public void SetBursts(Burst[] bursts) => Bursts = bursts?.ToList() ?? new List<Burst>();
        public Burst GetBurst(int index) => Bursts[index];
        public void SetBurst(int index, Burst burst) { while (Bursts.Count <= index) Bursts.Add(new Burst(0f, 0)); Bursts[index] = burst; }

        public object CopyForInstance(Func<object?, object?> remap)
        {
            var c = (EmissionModule)MemberwiseClone();
            c.Bursts = Bursts.Select(b => b with { count = b.count.Copy() }).ToList();
            c.rateOverTime = rateOverTime.Copy();
            return c;
        }
    }

    public sealed class ShapeModule : IInstantiateCopy
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone in degrees, around the system's up (+y).</summary>
        public float angle = 25f;
        public float radius = 1f;
        /// <summary>0 emits from the rim only, 1 from the whole area.</summary>
        public float radiusThickness = 1f;
        /// <summary>Degrees of the circle used, counter-clockwise from +x.</summary>
        public float arc = 360f;

        public object CopyForInstance(Func<object?, object?> remap) => MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule : IInstantiateCopy
    {
        public bool enabled;
        public MinMaxGradient color = new Gradient();
        public object CopyForInstance(Func<object?, object?> remap) { var c = (ColorOverLifetimeModule)MemberwiseClone(); c.color = color.Copy(); return c; }
    }

    public sealed class SizeOverLifetimeModule : IInstantiateCopy
    {
        public bool enabled;
        public MinMaxCurve size = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 1f));
        public object CopyForInstance(Func<object?, object?> remap) { var c = (SizeOverLifetimeModule)MemberwiseClone(); c.size = size.Copy(); return c; }
    }

    MainModule _main = new();
    EmissionModule _emission = new();
    ShapeModule _shape = new();
    ColorOverLifetimeModule _colorOverLifetime = new();
    SizeOverLifetimeModule _sizeOverLifetime = new();

    public MainModule main => _main;
    public EmissionModule emission => _emission;
    public ShapeModule shape => _shape;
    public ColorOverLifetimeModule colorOverLifetime => _colorOverLifetime;
    public SizeOverLifetimeModule sizeOverLifetime => _sizeOverLifetime;

    /// <summary>Drawn for each particle; a plain square when missing.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Multiplies every particle's colour (what a material tint would do).</summary>
    public Color tint { get; set; } = Color.white;

    List<Particle> _particles = new();
    System.Random? _random;
    uint _seed;
    bool _playing;
    bool _emitting;
    float _time;
    float _delayLeft;
    float _rateCarry;
    bool _playOnEnablePending;

    /// <summary>The seed used when <see cref="useAutoRandomSeed"/> is off; setting it restarts the random sequence.</summary>
    public uint randomSeed
    {
        get => _seed;
        set { _seed = value; if (!useAutoRandomSeed) _random = new System.Random(unchecked((int)value)); }
    }

    /// <summary>True (the default): every play draws a new seed from the engine's random numbers.</summary>
    public bool useAutoRandomSeed { get; set; } = true;

    public IReadOnlyList<Particle> particles => _particles;
    public int particleCount => _particles.Count;
    /// <summary>Playing until stopped, or for a non-looping system until its duration is over and its particles have died.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _particles.Count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    // ---- control ----------------------------------------------------------------------------------

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._playing = ps._emitting = false;
            ps._time = 0f;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._particles.Clear();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureRandom();
        for (var i = 0; i < count; i++) EmitOne();
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    void PlaySelf()
    {
        if (_playing && _emitting) return;
        if (useAutoRandomSeed) _seed = unchecked((uint)Random.Range(int.MinValue, int.MaxValue));
        _random = new System.Random(unchecked((int)_seed));
        _playing = _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _delayLeft = Math.Max(0f, _main.startDelay.Evaluate(0f, NextFloat()));
    }

    void EnsureRandom() => _random ??= new System.Random(useAutoRandomSeed ? Random.Range(int.MinValue, int.MaxValue) : unchecked((int)_seed));

    float NextFloat() => (float)(_random ?? new System.Random(0)).NextDouble();

    // ---- frame --------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Code-built objects configure the system after adding it, so the first play-on-awake waits for Start.
        if (Started) { if (_main.playOnAwake) Play(false); }
        else _playOnEnablePending = true;
    }

    protected override void Start()
    {
        if (_playOnEnablePending && _main.playOnAwake) Play(false);
        _playOnEnablePending = false;
    }

    protected override void OnDisable()
    {
        _playing = _emitting = false;
        _particles.Clear();
    }

    protected override void Update()
    {
        var dt = (_main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * Math.Max(0f, _main.simulationSpeed);
        if (dt <= 0f) return;
        Simulate(dt);
        if (_playing && _emitting) Emission(dt);
        else if (_playing && !_emitting && _particles.Count == 0) _playing = false;
    }

    void Simulate(float dt)
    {
        var gravity = 9.81f * _main.gravityModifier.Evaluate(Cycle, 0.5f);
        var write = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            Refresh(ref p);
            _particles[write++] = p;
        }
        _particles.RemoveRange(write, _particles.Count - write);
    }

    void Refresh(ref Particle p)
    {
        var age = p.normalizedAge;
        p.color = _colorOverLifetime.enabled ? p.startColor * _colorOverLifetime.color.Evaluate(age, p.random) : p.startColor;
        p.size = _sizeOverLifetime.enabled ? p.startSize * _sizeOverLifetime.size.Evaluate(age, p.random) : p.startSize;
    }

    float Cycle => _main.duration > 0f ? Math.Clamp(_time / _main.duration, 0f, 1f) : 0f;

    void Emission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var duration = Math.Max(0.0001f, _main.duration);
        var from = _time;
        var to = _time + dt;
        while (true)
        {
            var end = Math.Min(to, duration);
            EmitSpan(from, end, end - from);
            if (to < duration) { _time = to; return; }
            if (!_main.loop)
            {
                _time = duration;
                _emitting = false;
                if (_particles.Count == 0) _playing = false;
                return;
            }
            // Next cycle: bursts fire again.
            to -= duration;
            from = 0f;
            if (to <= 0f) { _time = 0f; return; }
        }
    }

    void EmitSpan(float from, float to, float seconds)
    {
        if (!_emission.enabled) return;
        foreach (var b in _emission.Bursts)
        {
            var cycles = b.cycleCount <= 0 ? int.MaxValue : b.cycleCount;
            var interval = Math.Max(0.0001f, b.repeatInterval);
            for (var k = 0; k < cycles; k++)
            {
                var at = b.time + k * interval;
                // Spans follow each other half-open, [from, to), so every burst time falls in exactly one.
                if (at >= to) break;
                if (at < from) continue;
                if (b.probability < 1f && NextFloat() > b.probability) continue;
                var n = (int)MathF.Round(b.count.Evaluate(Cycle, NextFloat()));
                for (var i = 0; i < n; i++) EmitOne();
            }
        }
        _rateCarry += Math.Max(0f, _emission.rateOverTime.Evaluate(Cycle, NextFloat())) * seconds;
        // Frame times summed in floats fall a hair short of whole counts.
        while (_rateCarry >= 1f - 1e-4f)
        {
            _rateCarry -= 1f;
            EmitOne();
        }
    }

    void EmitOne()
    {
        if (_particles.Count >= Math.Max(0, _main.maxParticles)) return;
        var cycle = Cycle;
        var (position, direction) = ShapePoint();
        var speed = _main.startSpeed.Evaluate(cycle, NextFloat());
        var p = new Particle
        {
            startLifetime = Math.Max(0.0001f, _main.startLifetime.Evaluate(cycle, NextFloat())),
            startSize = _main.startSize.Evaluate(cycle, NextFloat()),
            startColor = _main.startColor.Evaluate(cycle, NextFloat()),
            rotation = _main.startRotation.Evaluate(cycle, NextFloat()),
            random = NextFloat(),
        };
        p.remainingLifetime = p.startLifetime;
        if (_main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = transform.TransformPoint(position);
            var world = transform.TransformVector(direction);
            p.velocity = (world.LengthSquared() > 0f ? Vector3.Normalize(world) : Vector3.UnitY) * speed;
        }
        else
        {
            p.position = position;
            p.velocity = direction * speed;
        }
        Refresh(ref p);
        _particles.Add(p);
    }

    /// <summary>A start point and unit direction in local space.</summary>
    (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!_shape.enabled) return (Vector3.Zero, Vector3.UnitY);
        var r = Math.Max(0f, _shape.radius);
        var inner = 1f - Math.Clamp(_shape.radiusThickness, 0f, 1f);
        if (_shape.shapeType == ParticleSystemShapeType.Cone)
        {
            // The cone's base, seen from the side, is a line across x; directions fan out around +y.
            var across = (NextFloat() * 2f - 1f);
            across = MathF.Sign(across) * (inner + (1f - inner) * MathF.Abs(across));
            var tilt = (NextFloat() * 2f - 1f) * _shape.angle * MathF.PI / 180f;
            return (new Vector3(across * r, 0f, 0f), new Vector3(-MathF.Sin(tilt), MathF.Cos(tilt), 0f));
        }
        var theta = NextFloat() * Math.Clamp(_shape.arc, 0f, 360f) * MathF.PI / 180f;
        // Square root spreads points evenly over the ring's area.
        var d = r * MathF.Sqrt(inner * inner + (1f - inner * inner) * NextFloat());
        var dir = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
        return (dir * d, dir);
    }

    // ---- drawing ------------------------------------------------------------------------------------

    protected internal override void Render(WorldDrawContext context)
    {
        if (_particles.Count == 0) return;
        var local = _main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        var scale = local ? transform.lossyScale.X : 1f;
        var texture = sprite?.texture ?? EffectDrawing.White(context.Graphics);
        var source = sprite?.textureRect ?? new Rect(0, 0, 1, 1);
        foreach (var p in _particles)
        {
            var color = p.color * tint;
            if (color.a <= 0f || p.size <= 0f) continue;
            var at = local ? Vector3.Transform(p.position, m) : p.position;
            var half = p.size * scale / 2f;
            var placement = Matrix4x4.CreateRotationZ(p.rotation * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
            context.DrawTexture(texture, source, new Rect(-half, -half, half * 2f, half * 2f), placement, color);
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _particles = new List<Particle>();
        _random = null;
        _playing = _emitting = _playOnEnablePending = false;
        _time = _rateCarry = _delayLeft = 0f;
    }
}
