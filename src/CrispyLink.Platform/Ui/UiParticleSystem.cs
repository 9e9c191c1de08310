using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Ui;

/// <summary>
/// Bursts of small images on the canvas (coin effects). <see cref="Emit"/> launches particles from
/// the emitter's pivot, each with a lifetime, speed, direction, size, colour and spin drawn from
/// the ranges; gravity pulls them down, and they fade (and shrink or grow) over their life. The
/// particles live in the emitter's rectangle space, so they follow it when it moves. They move
/// every frame on scaled time (real time with <see cref="UseUnscaledTime"/>) and are drawn with
/// <see cref="Sprite"/>, or as round dots without one. A burst up to <see cref="MaxParticles"/>
/// allocates nothing once the emitter has run.
/// Angles are degrees counter-clockwise from the right: 90 is straight up.
/// </summary>
public sealed class UiParticleSystem : Graphic
{
    private struct Particle
    {
        public Vector2 Position;   // relative to the pivot, canvas units, y down
        public Vector2 Velocity;   // units per second, y down
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Random _random = new();

    public UiParticleSystem()
    {
        RaycastTarget = false;
    }

    public Sprite? Sprite { get; set; }

    public float MinLifetime { get; set; } = 0.8f;
    public float MaxLifetime { get; set; } = 1.2f;

    /// <summary>Start speed range, canvas units per second.</summary>
    public float MinSpeed { get; set; } = 300f;
    public float MaxSpeed { get; set; } = 700f;

    /// <summary>Start size range (width and height of each particle), canvas units.</summary>
    public float MinSize { get; set; } = 30f;
    public float MaxSize { get; set; } = 50f;

    /// <summary>Start colours: each particle takes a random mix of the two.</summary>
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Mean launch direction (90: up) and the spread around it, degrees.</summary>
    public float Angle { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Downward pull, canvas units per second squared.</summary>
    public float Gravity { get; set; } = 1200f;

    /// <summary>Spin range, degrees per second.</summary>
    public float MinSpin { get; set; }
    public float MaxSpin { get; set; }

    /// <summary>Size at the end of a life, as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Fades each particle to transparent over its life.</summary>
    public bool FadeOut { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Particles <see cref="Play"/> emits.</summary>
    public int BurstCount { get; set; } = 20;

    public int MaxParticles { get; set; } = 500;

    /// <summary>Emits a burst when the emitter is shown.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>
    /// A canvas point the particles fly to (a coin burst toward a balance): after
    /// <see cref="AttractorDelay"/> each particle turns toward it at <see cref="AttractorSpeed"/>,
    /// free of gravity, and ends when it arrives. Null: no attractor.
    /// </summary>
    public Vector2? Attractor { get; set; }

    /// <summary>How quickly a particle turns toward the attractor, per second.</summary>
    public float AttractorPull { get; set; } = 5f;

    public float AttractorSpeed { get; set; } = 1800f;

    /// <summary>Seconds of free flight before the attractor pulls.</summary>
    public float AttractorDelay { get; set; } = 0.25f;

    /// <summary>Particles that reached the attractor since the emitter was made.</summary>
    public int ArrivedCount { get; private set; }

    public int AliveCount => _count;

    public bool IsAlive => _count > 0;

    /// <summary>Makes the random draws repeatable (tests).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Emits <see cref="BurstCount"/> particles.</summary>
    public void Play() => Emit(BurstCount);

    /// <summary>Launches <paramref name="count"/> particles now (as many as fit under <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float angle = (Angle + (Next() - 0.5f) * Spread) * MathF.PI / 180f;
            float speed = Range(MinSpeed, MaxSpeed);
            _particles[_count++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * speed,
                Lifetime = MathF.Max(0.01f, Range(MinLifetime, MaxLifetime)),
                Size = Range(MinSize, MaxSize),
                Rotation = Next() * 360f,
                Spin = Range(MinSpin, MaxSpin),
                Color = Color.Lerp(StartColorA, StartColorB, Next()),
            };
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void Update()
    {
        if (_count == 0) return;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        bool attracted = false;
        Vector2 target = default;
        if (Attractor is { } point && Matrix3x2.Invert(RectTransform.WorldMatrix, out var toLocal))
        {
            attracted = true;
            target = Vector2.Transform(point, toLocal);
        }
        float turn = MathF.Min(1f, AttractorPull * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            if (attracted && p.Age >= AttractorDelay)
            {
                var to = target - p.Position;
                float distance = to.Length();
                if (distance < MathF.Max(24f, AttractorSpeed * dt))
                {
                    ArrivedCount++;
                    _particles[i] = _particles[--_count];
                    continue;
                }
                p.Velocity = Vector2.Lerp(p.Velocity, to / distance * AttractorSpeed, turn);
                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
                i++;
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    protected override bool DrawsWhenTransparent => false;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        if (_count == 0) return;
        var renderer = context.Renderer;
        var rt = RectTransform;
        var m = rt.WorldMatrix;
        var scale = rt.WorldScale;
        float s = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float size = p.Size * (1 + (EndSizeMultiplier - 1) * life) * s;
            var c = p.Color * color;
            if (FadeOut) c = c.WithAlpha(c.A * (1 - life));
            if (c.A <= 0 || size <= 0) continue;
            var at = Vector2.Transform(p.Position, m);
            if (Sprite == null) renderer.FillCircle(at, size / 2f, c);
            else
                renderer.DrawTexture(Sprite.Texture, Sprite.Rect, new RectF(at.X, at.Y, size, size), new Vector2(size / 2f, size / 2f), p.Rotation, c);
        }
    }

    private float Next() => (float)_random.NextDouble();

    private float Range(float min, float max) => min + (max - min) * Next();
}
