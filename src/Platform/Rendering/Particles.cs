using Platform.Engine;

namespace Platform.Rendering;

/// <summary>Which scales a particle system's particles follow.</summary>
public enum ParticleScalingMode
{
    /// <summary>The scale of the whole hierarchy above (the world scale).</summary>
    Hierarchy = 0,

    /// <summary>Only the system's own local scale.</summary>
    Local = 1,

    /// <summary>Only the emitter's shape is scaled, not the particles.</summary>
    Shape = 2,
}

public enum ParticleColorMode
{
    Constant = 0,
    RandomBetweenTwoColors = 1,
}

/// <summary>The start colour of new particles: one colour, or a random blend of two.</summary>
public readonly record struct ParticleStartColor(ParticleColorMode Mode, RgbaColor Min, RgbaColor Max)
{
    public static ParticleStartColor Constant(RgbaColor color) => new(ParticleColorMode.Constant, color, color);

    /// <summary>The same mode and colours, with this alpha in both.</summary>
    public ParticleStartColor WithAlpha(float alpha) => this with { Min = Min.WithAlpha(alpha), Max = Max.WithAlpha(alpha) };
}

/// <summary>The main settings of a particle system; changes apply to particles emitted from then on.</summary>
public sealed class ParticleMainModule : ICopiedValue
{
    private int _maxParticles = 1000;

    public ParticleStartColor StartColor { get; set; } = ParticleStartColor.Constant(RgbaColor.White);

    /// <summary>Edge length of a new particle in world units.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float StartLifetime { get; set; } = 2f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    object ICopiedValue.CopyValue() => MemberwiseClone();
}

/// <summary>
/// A simple particle system: emits particles from its object along its up axis (spread by
/// <see cref="SpreadAngle"/>) at <see cref="EmissionRate"/> per second, up to the main module's maximum; each
/// lives its start lifetime, falls with gravity and is drawn as a small cube through the scene's camera.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public readonly record struct Particle(Vector3f Position, Vector3f Velocity, RgbaColor Color, float Size, float Age, float Lifetime);

    private readonly List<Particle> _particles = new();
    private readonly Random _random = new();
    private float _emitDebt;
    private bool _playing = true;

    [CopiedField] private ParticleMainModule _main = new();
    [CopiedField] private float _emissionRate = 10f;
    [CopiedField] private float _spreadAngle = 25f;

    public ParticleMainModule Main => _main;

    public float EmissionRate { get => _emissionRate; set => _emissionRate = value; }

    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float SpreadAngle { get => _spreadAngle; set => _spreadAngle = value; }

    public bool IsPlaying => _playing;

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    public void Play() => _playing = true;

    /// <summary>Stops emitting; live particles run out.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _particles.Clear();

    /// <summary>The box around the emitter and its live particles.</summary>
    public override BoundsF? WorldBounds
    {
        get
        {
            var b = new BoundsF(Transform.Position, Vector3f.Zero);
            foreach (var p in _particles)
            {
                float half = ScaledSize(p.Size) * 0.5f;
                b = b.Encapsulate(new BoundsF(p.Position, new Vector3f(half * 2, half * 2, half * 2)));
            }
            return b;
        }
    }

    /// <summary>Emits a number of particles at once (the maximum still holds).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < Main.MaxParticles; i++) _particles.Add(NewParticle());
    }

    /// <summary>The particle size in world units under the scaling mode.</summary>
    public float ScaledSize(float size) => Main.ScalingMode switch
    {
        ParticleScalingMode.Hierarchy => size * Transform.LossyScale.X,
        ParticleScalingMode.Local => size * Transform.LocalScale.X,
        _ => size,
    };

    protected override void OnUpdate() => Simulate(Engine.DeltaTime);

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds and emits what is due.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0) return;
        var gravity = new Vector3f(0, -Main.Gravity * deltaTime, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            float age = p.Age + deltaTime;
            if (age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            var velocity = p.Velocity + gravity;
            _particles[i] = p with { Position = p.Position + velocity * deltaTime, Velocity = velocity, Age = age };
        }
        if (!_playing) return;
        _emitDebt += EmissionRate * deltaTime;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        Emit(due);
        if (_particles.Count >= Main.MaxParticles) _emitDebt = 0;
    }

    private Particle NewParticle()
    {
        // A direction inside the cone around the object's up axis.
        float spread = SpreadAngle * MathF.PI / 180f;
        float tilt = (float)_random.NextDouble() * spread;
        float turn = (float)_random.NextDouble() * 2 * MathF.PI;
        var local = new Vector3f(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        var direction = Transform.TransformDirection(local).Normalized;
        var color = Main.StartColor.Mode == ParticleColorMode.RandomBetweenTwoColors
            ? RgbaColor.Lerp(Main.StartColor.Min, Main.StartColor.Max, (float)_random.NextDouble())
            : Main.StartColor.Min;
        return new Particle(Transform.Position, direction * Main.StartSpeed, color, Main.StartSize, 0, Math.Max(0.01f, Main.StartLifetime));
    }
}
