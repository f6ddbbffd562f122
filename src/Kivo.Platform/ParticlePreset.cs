using System.Numerics;

namespace Kivo.Platform;

/// <summary>
/// A named kind of particle effect: how particles are born, move and fade, without the picture
/// they show or where they draw. <see cref="ApplyTo"/> sets a system's properties from it; vary one
/// with a <c>with</c> expression. Unset properties hold the system's own defaults.
/// </summary>
public sealed record ParticlePreset
{
    /// <summary>Each particle's colour at birth, times the colour over its lifetime.</summary>
    public Color StartColor { get; init; } = Color.White;

    /// <summary>Colour keys of the colour over lifetime; copied into each system.</summary>
    public GradientColorKey[] ColorKeys { get; init; } = { new(Color.White, 0), new(Color.White, 1) };

    /// <summary>Alpha keys of the colour over lifetime; copied into each system.</summary>
    public GradientAlphaKey[] AlphaKeys { get; init; } = { new(1, 0), new(1, 1) };

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; init; } = 10f;

    /// <summary>Particles born at once when played.</summary>
    public int Burst { get; init; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; init; } = 2f;

    /// <summary>Speed at birth, in world units (or canvas pixels) per second.</summary>
    public float StartSpeed { get; init; } = 1f;

    /// <summary>Size at birth.</summary>
    public float StartSize { get; init; } = 0.2f;

    /// <summary>Each size is <see cref="StartSize"/> plus or minus up to this much.</summary>
    public float SizeVariation { get; init; }

    /// <summary>Each particle starts turned by up to this many degrees either way.</summary>
    public float RotationVariation { get; init; }

    /// <summary>Full size of the spawn box, centred on the owner.</summary>
    public Vector2 EmitBox { get; init; }

    /// <summary>The direction particles leave in, at the middle of <see cref="Spread"/>.</summary>
    public Vector2 Direction { get; init; } = Vector2.UnitY;

    /// <summary>Full angle, in radians, of the cone particles leave in.</summary>
    public float Spread { get; init; } = MathF.PI * 2;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; init; } = 200;

    /// <summary>Emit until stopped, rather than for <see cref="Duration"/>.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>Seconds a non-looping system emits for.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>True: positions in world units; false: in the owner's canvas pixels.</summary>
    public bool WorldSpace { get; init; } = true;

    /// <summary>Ornament only, held still while the scene reduces motion (<see cref="ParticleSystem.Decorative"/>).</summary>
    public bool Decorative { get; init; }

    /// <summary>Sets <paramref name="system"/>'s properties from this preset, each with its own gradient.</summary>
    public void ApplyTo(ParticleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        system.StartColor = StartColor;
        system.ColorOverLifetime = new Gradient();
        system.ColorOverLifetime.SetKeys((GradientColorKey[])ColorKeys.Clone(), (GradientAlphaKey[])AlphaKeys.Clone());
        system.EmissionRate = EmissionRate;
        system.Burst = Burst;
        system.Lifetime = Lifetime;
        system.StartSpeed = StartSpeed;
        system.StartSize = StartSize;
        system.SizeVariation = SizeVariation;
        system.RotationVariation = RotationVariation;
        system.EmitBox = EmitBox;
        system.Direction = Direction;
        system.Spread = Spread;
        system.MaxParticles = MaxParticles;
        system.Loop = Loop;
        system.Duration = Duration;
        system.WorldSpace = WorldSpace;
        system.Decorative = Decorative;
    }
}
