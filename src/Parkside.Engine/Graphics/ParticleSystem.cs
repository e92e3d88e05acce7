using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>
/// A simple emitter: particles born at the object's position at a rate or in bursts, flying
/// in a cone at a random speed, pulled by gravity, changing colour and size over their life.
/// Particles live in world space, so they stay behind when the emitter moves.
/// </summary>
public class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Spin;
        public float Rotation;
    }

    [NotCloned]
    private Particle[] _particles = new Particle[64];

    [NotCloned]
    private int _count;

    [NotCloned]
    private float _emitDebt;

    [NotCloned]
    private float _elapsed;

    [NotCloned]
    private Random _random = new(1);

    [NotCloned]
    private TextureRegion? _dot;

    /// <summary>Particle image; null draws soft round dots.</summary>
    public TextureRegion? Sprite { get; set; }

    /// <summary>Particles per second while <see cref="IsEmitting"/>.</summary>
    public float Rate { get; set; } = 10f;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;

    /// <summary>Mean direction in degrees (90 = up) and the spread either side of it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;

    /// <summary>World units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    /// <summary>Velocity lost per second, as a fraction (0 none, 1 all).</summary>
    public float Drag { get; set; }

    /// <summary>Start and end size in world units (pixels in screen space).</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Degrees per second, random in ±SpinSpeed.</summary>
    public float SpinSpeed { get; set; }

    /// <summary>Emission stops by itself after this many seconds when not looping.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public void Seed(int seed) => _random = new Random(seed);

    public void Play()
    {
        IsEmitting = true;
        _elapsed = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        var origin = Position2D;
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCloned(Behaviour original)
    {
        base.OnCloned(original);
        _particles = new Particle[64];
        _random = new Random(1);
    }

    protected internal override void Update()
    {
        base.Update();
        Simulate(Runtime.Clock.DeltaTime);
    }

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsEmitting)
        {
            _elapsed += dt;
            float emitTime = dt;
            if (!Looping && _elapsed >= Duration)
            {
                emitTime = Math.Max(0, dt - (_elapsed - Duration));
                IsEmitting = false;
            }
            _emitDebt += Rate * emitTime;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            var origin = Position2D;
            for (int i = 0; i < n; i++) Spawn(origin);
        }
        float keep = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void Spawn(Vector2 origin)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        float angle = MathHelper.ToRadians(Direction + (float)(_random.NextDouble() * 2 - 1) * Spread);
        float speed = Lerp(SpeedMin, SpeedMax, (float)_random.NextDouble());
        var dir = new Vector2(MathF.Cos(angle), Space == RenderSpace.World ? MathF.Sin(angle) : -MathF.Sin(angle));
        _particles[_count++] = new Particle
        {
            Position = origin,
            Velocity = dir * speed,
            Life = Math.Max(1e-3f, Lerp(LifetimeMin, LifetimeMax, (float)_random.NextDouble())),
            Spin = SpinSpeed * (float)(_random.NextDouble() * 2 - 1),
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Positions and life fractions of the live particles (for tests and effects that follow them).</summary>
    public IEnumerable<(Vector2 Position, float Life01)> Particles()
    {
        for (int i = 0; i < _count; i++) yield return (_particles[i].Position, _particles[i].Age / _particles[i].Life);
    }

    public override void Draw(RenderContext context)
    {
        var region = Sprite ?? (_dot ??= new TextureRegion("soft-dot", context.SoftDot));
        float pxPerUnit = Space == RenderSpace.World ? context.View.PixelsPerUnit : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = Lerp(StartSize, EndSize, t) * pxPerUnit;
            var colour = Color.Lerp(StartColor, EndColor, t);
            colour = new Color(colour.R * colour.A / 255, colour.G * colour.A / 255, colour.B * colour.A / 255, colour.A);
            var scale = new Vector2(size / region.Width, size / region.Height);
            context.DrawRegion(region, p.Position, Space, p.Rotation, scale, new Vector2(0.5f), colour);
        }
    }
}
