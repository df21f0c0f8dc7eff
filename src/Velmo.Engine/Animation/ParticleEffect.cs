using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>
/// A simple particle effect drawn at its node: particles are emitted at a rate and in bursts during a cycle of
/// <see cref="Duration"/> seconds (repeated when <see cref="Loop"/>), fly from the node's pivot in a cone around
/// <see cref="Direction"/>, fall with <see cref="Gravity"/>, and fade from the start to the end size and colour over
/// their life. Particles live in a fixed pool of <see cref="MaxParticles"/>; emission beyond it is dropped, and a
/// steady effect allocates nothing per frame. Time follows the engine's time scale unless <see cref="UnscaledTime"/>.
/// </summary>
public sealed class ParticleEffect : Graphic
{
    private const int DotSize = 32;

    private readonly List<ParticleBurst> _bursts = [];
    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 100;
    private float _time;
    private float _emitDebt;
    private bool _emitting;
    private bool _firstStep;
    private Random _random = new();
    private Texture? _dot;

    /// <summary>The most particles alive at once.</summary>
    [Setting]
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_count > value)
            {
                _count = value;
            }
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    [Setting]
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of the cycle, by time.</summary>
    public IList<ParticleBurst> Bursts => _bursts;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    [Setting]
    public float Duration { get; set; } = 5f;

    /// <summary>Whether the cycle repeats.</summary>
    [Setting]
    public bool Loop { get; set; } = true;

    /// <summary>Starts playing each time the effect is enabled.</summary>
    [Setting]
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Simulates in real time, ignoring the engine's time scale.</summary>
    [Setting]
    public bool UnscaledTime { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    [Setting]
    public FloatRange Lifetime { get; set; } = FloatRange.Constant(1f);

    /// <summary>Canvas units per second at emission.</summary>
    [Setting]
    public FloatRange StartSpeed { get; set; } = FloatRange.Constant(100f);

    /// <summary>Mean direction of emission in degrees (0 = right, 90 = up).</summary>
    [Setting]
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the emission cone in degrees (360 = all around).</summary>
    [Setting]
    public float Spread { get; set; } = 30f;

    /// <summary>Particles start anywhere within this distance of the pivot.</summary>
    [Setting]
    public float ShapeRadius { get; set; }

    /// <summary>Acceleration in canvas units per second squared (y up: a fall has negative y).</summary>
    [Setting]
    public Vector2 Gravity { get; set; }

    [Setting]
    public float StartSize { get; set; } = 20f;

    [Setting]
    public float EndSize { get; set; } = 20f;

    [Setting]
    public Color StartColor { get; set; } = Color.White;

    [Setting]
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Degrees per second each particle spins.</summary>
    [Setting]
    public FloatRange RotationSpeed { get; set; } = FloatRange.Constant(0f);

    /// <summary>The particle picture; null draws a soft round dot.</summary>
    [Setting]
    public Sprite? Sprite { get; set; }

    /// <summary>Restarts the effect's random numbers from a seed, for repeatable effects.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Whether the effect is emitting.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>Whether the effect is emitting or still has live particles.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Starts (or restarts) the cycle; particles already alive keep flying.</summary>
    public void Play()
    {
        EnsurePool();
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _firstStep = true;
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        _emitting = false;
        _count = 0;
    }

    protected override void Update() => Simulate(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>Advances the effect by a time step: ages and moves particles, then emits.</summary>
    internal void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f && !_firstStep)
        {
            return;
        }
        var dt = Math.Max(0f, deltaTime);
        var gravity = Gravity * dt;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
        }
        if (_emitting)
        {
            Emit(dt);
        }
    }

    private void Emit(float dt)
    {
        var duration = Math.Max(Duration, 0.001f);
        var start = _time;
        var end = start + dt;
        var rateTime = dt;
        if (!Loop && end > duration)
        {
            rateTime = Math.Max(0f, duration - start);
        }
        EmitBursts(start, Math.Min(end, duration), _firstStep);
        _firstStep = false;
        _emitDebt += EmissionRate * rateTime;
        if (_emitDebt >= 1f)
        {
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Spawn(n);
        }
        if (end >= duration)
        {
            if (Loop)
            {
                end -= MathF.Floor(end / duration) * duration;
                EmitBursts(0f, end, includeStart: true);
            }
            else
            {
                _emitting = false;
                end = duration;
            }
        }
        _time = end;
    }

    /// <summary>Emits the bursts whose time lies in (from, to], or in [from, to] at the start of a cycle.</summary>
    private void EmitBursts(float from, float to, bool includeStart)
    {
        for (var i = 0; i < _bursts.Count; i++)
        {
            var b = _bursts[i];
            var inRange = includeStart ? b.Time >= from && b.Time <= to : b.Time > from && b.Time <= to;
            if (inRange)
            {
                Spawn(b.Count);
            }
        }
    }

    private void Spawn(int n)
    {
        EnsurePool();
        var free = _maxParticles - _count;
        if (n > free)
        {
            n = free;
        }
        for (var k = 0; k < n; k++)
        {
            var angle = (Direction + ((float)(_random.NextDouble() - 0.5) * Spread)) * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var offset = Vector2.Zero;
            if (ShapeRadius > 0f)
            {
                var a = (float)(_random.NextDouble() * MathF.PI * 2);
                var r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
                offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            ref var p = ref _particles[_count++];
            p.Position = offset;
            p.Velocity = dir * StartSpeed.Lerp((float)_random.NextDouble());
            p.Age = 0f;
            p.Lifetime = Math.Max(0.001f, Lifetime.Lerp((float)_random.NextDouble()));
            p.Rotation = 0f;
            p.RotationSpeed = RotationSpeed.Lerp((float)_random.NextDouble()) * MathUtil.Deg2Rad;
        }
    }

    private void EnsurePool()
    {
        if (_particles.Length < _maxParticles)
        {
            Array.Resize(ref _particles, _maxParticles);
        }
    }

    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        if (_count == 0)
        {
            return;
        }
        var texture = Sprite?.Texture ?? (_dot ??= CreateDot());
        Vector2 uvBl = new(0, 1), uvTl = new(0, 0), uvTr = new(1, 0), uvBr = new(1, 1);
        if (Sprite is not null)
        {
            uvBl = Sprite.UvAt(0, 1);
            uvTl = Sprite.UvAt(0, 0);
            uvTr = Sprite.UvAt(1, 0);
            uvBr = Sprite.UvAt(1, 1);
        }
        var tint = Color * TintColor;
        var alpha = context.Alpha;
        var m = context.LocalToWorld;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var half = MathUtil.LerpUnclamped(StartSize, EndSize, t) * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t) * tint;
            c = c with { A = c.A * alpha };
            if (c.A <= 0f || half <= 0f)
            {
                continue;
            }
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            var bl = new Vertex(Vector2.Transform(p.Position - ax - ay, m), uvBl, c);
            var tl = new Vertex(Vector2.Transform(p.Position - ax + ay, m), uvTl, c);
            var tr = new Vertex(Vector2.Transform(p.Position + ax + ay, m), uvTr, c);
            var br = new Vertex(Vector2.Transform(p.Position + ax - ay, m), uvBr, c);
            backend.DrawQuad(texture, bl, tl, tr, br);
        }
    }

    /// <summary>A white dot whose alpha falls off smoothly to its rim.</summary>
    private static Texture CreateDot()
    {
        var px = new byte[DotSize * DotSize * 4];
        var c = (DotSize - 1) * 0.5f;
        for (var y = 0; y < DotSize; y++)
        {
            for (var x = 0; x < DotSize; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / (c + 0.5f);
                var a = MathUtil.Clamp01(1f - d);
                a = a * a * (3f - (2f * a));
                var i = ((y * DotSize) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        return new Texture("particle-dot", DotSize, DotSize, px);
    }
}
