using System.Numerics;

namespace Kivo.Platform;

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour gradient of colour keys (rgb) and alpha keys.</summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys { get; private set; } = { new(Color.White, 0), new(Color.White, 1) };
    public GradientAlphaKey[] AlphaKeys { get; private set; } = { new(1, 0), new(1, 1) };

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float t)
    {
        // TODO(platform)
        _ = t;
        return Color.White;
    }
}

/// <summary>A simple particle emitter: particles spawn in a box, drift, and fade along the gradient.</summary>
public sealed class ParticleSystem : Component
{
    public Color StartColor { get; set; } = Color.White;
    public Gradient ColorOverLifetime { get; set; } = new();
    public bool ColorOverLifetimeEnabled { get; set; } = true;
    public float EmissionRate { get; set; } = 10f;
    public float Lifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public float SizeVariation { get; set; }
    public Vector2 EmitBox { get; set; }
    public Vector2 Direction { get; set; } = Vector2.UnitY;
    public float Spread { get; set; } = MathF.PI * 2;
    public int MaxParticles { get; set; } = 200;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public float Duration { get; set; } = 1f;
    public int Burst { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>True: positions are in world units; false: in the owner's canvas pixels.</summary>
    public bool WorldSpace { get; set; } = true;
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    public bool IsPlaying { get; internal set; }
    public int AliveCount { get; internal set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() => AliveCount = 0;
}

/// <summary>Frame step 6 for particles.</summary>
public sealed class ParticleSystemRunner
{
    private readonly Scene scene;
    private readonly List<ParticleSystem> systems = new();
    internal ParticleSystemRunner(Scene scene) => this.scene = scene;
    public IReadOnlyList<ParticleSystem> Systems => systems;
    internal void Register(ParticleSystem p) => systems.Add(p);
    internal void Unregister(ParticleSystem p) => systems.Remove(p);
    internal void Advance(float dt) { _ = scene; _ = dt; }
}
