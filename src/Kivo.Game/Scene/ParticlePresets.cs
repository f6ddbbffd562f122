using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The game's particle effects, by name.</summary>
internal static class ParticlePresets
{
    /// <summary>Soft motes drifting up behind the field; the middle alpha key is the one play raises.</summary>
    public static readonly ParticlePreset BackgroundMotes = Fading(Color.White, new Color(0.75f, 0.95f, 1f), 0f, 0.35f, 0.5f) with
    {
        EmitBox = new Vector2(10.5f, 11f),
        Direction = Vector2.UnitY,
        Spread = 0.8f,
        StartSpeed = 0.14f,
        Lifetime = 12f,
        EmissionRate = 3.5f,
        StartSize = 0.32f,
        SizeVariation = 0.22f,
        MaxParticles = 90,
        StartColor = new Color(0.72f, 0.84f, 1f, 1f),
    };

    /// <summary>A few sparks left behind as a dot falls (world units); the dot sets their colour.</summary>
    public static ParticlePreset DotSparks(float dotSize) => Fading(Color.White, Color.White, 0.9f, 0.5f, 0.4f) with
    {
        EmitBox = new Vector2(dotSize * 0.6f, dotSize * 0.3f),
        Direction = Vector2.UnitY,
        Spread = 1.2f,
        StartSpeed = 0.35f,
        Lifetime = 0.7f,
        EmissionRate = 16f,
        StartSize = 0.13f,
        SizeVariation = 0.06f,
        MaxParticles = 24,
        StartColor = Color.Clear,
    };

    /// <summary>One burst of stars in every direction, in canvas pixels.</summary>
    public static ParticlePreset StarBurst(Color colour) => Fading(Color.White, Color.White, 1f, 0.8f, 0.5f) with
    {
        WorldSpace = false,
        Loop = false,
        Duration = 0.2f,
        EmissionRate = 0f,
        Burst = 28,
        Lifetime = 1.1f,
        StartSpeed = 420f,
        StartSize = 34f,
        SizeVariation = 14f,
        Spread = MathF.PI * 2f,
        MaxParticles = 40,
        StartColor = colour,
    };

    // A tint ramp and three alpha keys: start, a middle one, and gone at the end. Every effect of
    // the game is ornament, so each is held still when the player asks for less motion.
    private static ParticlePreset Fading(Color from, Color to, float startAlpha, float midAlpha, float midTime) => new()
    {
        Decorative = true,
        ColorKeys = new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        AlphaKeys = new[] { new GradientAlphaKey(startAlpha, 0f), new GradientAlphaKey(midAlpha, midTime), new GradientAlphaKey(0f, 1f) },
    };
}
