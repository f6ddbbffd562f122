using System.Numerics;

namespace Kivo.Platform;

internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>A colour (rgb) of a gradient at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time) : ITimedKey;
/// <summary>An alpha of a gradient at a time from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time) : ITimedKey;

/// <summary>A colour gradient of colour keys (rgb) and alpha keys.</summary>
public sealed class Gradient
{
    /// <summary>The colour keys, as set.</summary>
    public GradientColorKey[] ColorKeys { get; private set; } = { new(Color.White, 0), new(Color.White, 1) };
    /// <summary>The alpha keys, as set.</summary>
    public GradientAlphaKey[] AlphaKeys { get; private set; } = { new(1, 0), new(1, 1) };

    /// <summary>Keeps both arrays as given (not copied, not sorted), so they read back the same.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>
    /// Piecewise-linear between the neighbouring keys, colour and alpha each on their own keys;
    /// before the first key and after the last the end keys hold. Keys need not be in time order.
    /// </summary>
    public Color Evaluate(float t)
    {
        var rgb = Vector3.One;
        if (ColorKeys.Length > 0)
        {
            var (lo, hi, u) = Bracket(ColorKeys, t);
            var a = ColorKeys[lo].Color;
            var b = ColorKeys[hi].Color;
            rgb = Vector3.Lerp(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B), u);
        }
        var alpha = 1f;
        if (AlphaKeys.Length > 0)
        {
            var (lo, hi, u) = Bracket(AlphaKeys, t);
            alpha = AlphaKeys[lo].Alpha + (AlphaKeys[hi].Alpha - AlphaKeys[lo].Alpha) * u;
        }
        return new Color(rgb.X, rgb.Y, rgb.Z, alpha);
    }

    /// <summary>The keys at or before and at or after <paramref name="t"/> (the end key on a side that has none) and where t sits between them.</summary>
    private static (int lo, int hi, float u) Bracket<TKey>(TKey[] keys, float t) where TKey : struct, ITimedKey
    {
        int lo = -1, hi = -1;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i].Time;
            if (k <= t && (lo < 0 || k >= keys[lo].Time)) lo = i;
            if (k >= t && (hi < 0 || k < keys[hi].Time)) hi = i;
        }
        if (lo < 0) return (hi, hi, 0f);
        if (hi < 0) return (lo, lo, 0f);
        var span = keys[hi].Time - keys[lo].Time;
        return (lo, hi, span > 0 ? (t - keys[lo].Time) / span : 0f);
    }
}

/// <summary>One live particle, as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World units, or canvas units of the owner's canvas when the system is not in world space.</summary>
    public Vector3 Position;
    /// <summary>Diameter, in the same units as <see cref="Position"/>.</summary>
    public float Size;
    /// <summary>Colour this frame: the start colour times the gradient at its age.</summary>
    public Color Color;
    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation;
    /// <summary>Units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was born.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>The system's start colour when the particle was born.</summary>
    public Color StartColor;
}

/// <summary>
/// A simple particle emitter: particles spawn in a box around the owner, drift at their start
/// velocity and take their colour from the start colour times the colour-over-lifetime gradient.
/// The pool is fixed at <see cref="MaxParticles"/>: when it is full, new particles are not born.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] pool = Array.Empty<Particle>();
    private float emitCarry;
    private float systemTime;
    private bool burstPending;
    private bool awoken;

    /// <summary>Each particle's colour at birth, times the colour over its lifetime.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour and alpha over a particle's life, 0 at birth to 1 at its end.</summary>
    public Gradient ColorOverLifetime { get; set; } = new();
    /// <summary>False leaves particles their start colour.</summary>
    public bool ColorOverLifetimeEnabled { get; set; } = true;
    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;
    /// <summary>Speed at birth, in units per second.</summary>
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Size at birth.</summary>
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Each particle's size is <see cref="StartSize"/> plus or minus up to this much.</summary>
    public float SizeVariation { get; set; }
    /// <summary>Each particle starts turned by up to this many degrees either way.</summary>
    public float RotationVariation { get; set; }
    /// <summary>Full size of the spawn box, centred on the owner.</summary>
    public Vector2 EmitBox { get; set; }
    /// <summary>The middle of the cone particles leave in.</summary>
    public Vector2 Direction { get; set; } = Vector2.UnitY;
    /// <summary>Full angle, in radians, of the cone around <see cref="Direction"/> that particles leave in.</summary>
    public float Spread { get; set; } = MathF.PI * 2;
    /// <summary>The most particles alive at once: the size of the pool.</summary>
    public int MaxParticles { get; set; } = 200;
    /// <summary>Emit until stopped, rather than for <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Starts playing at the first step after it is added.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Seconds a non-looping system emits for after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles born at once when the system is played.</summary>
    public int Burst { get; set; }
    /// <summary>The picture of each particle; null draws solid squares.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>True: positions are in world units; false: in the owner's canvas pixels.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>The sorting layer, by name.</summary>
    public string SortingLayer { get; set; } = "Default";
    /// <summary>Order within the sorting layer; higher draws later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Ornament only: while the scene reduces motion it emits nothing and shows nothing.</summary>
    public bool Decorative { get; set; }

    /// <summary>Emitting. Particles already alive live out their lifetime either way.</summary>
    public bool IsPlaying { get; internal set; }
    /// <summary>Particles alive now.</summary>
    public int AliveCount { get; internal set; }

    /// <summary>The live particles, oldest first, for the renderer. Valid until the next frame step.</summary>
    public ReadOnlySpan<Particle> Alive => pool.AsSpan(0, AliveCount);

    /// <summary>Starts emitting from the beginning of its duration; does nothing while it already plays.</summary>
    public void Play()
    {
        awoken = true;
        if (IsPlaying) return;
        IsPlaying = true;
        systemTime = 0;
        emitCarry = 0;
        burstPending = Burst > 0;
    }

    /// <summary>Stops emitting; particles alive live out their lifetime.</summary>
    public void Stop()
    {
        IsPlaying = false;
        burstPending = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => AliveCount = 0;

    internal void Hush()
    {
        AliveCount = 0;
        burstPending = false;
    }

    internal void Advance(float dt, SeededRandom random)
    {
        if (!awoken)
        {
            awoken = true;
            if (PlayOnAwake) Play();
        }
        EnsurePool();

        var live = AgeAndMove(dt);

        if (!IsPlaying)
        {
            AliveCount = live;
            return;
        }

        var emitTime = dt;
        if (!Loop)
        {
            emitTime = Math.Max(0f, Math.Min(dt, Duration - systemTime));
        }
        systemTime += dt;
        if (Loop && Duration > 0 && systemTime >= Duration) systemTime %= Duration;

        var births = 0;
        if (burstPending)
        {
            burstPending = false;
            births += Burst;
        }
        emitCarry += Math.Max(0f, EmissionRate) * emitTime;
        var steady = (int)emitCarry;
        emitCarry -= steady;
        births += steady;

        if (births > 0)
        {
            var origin = Origin();
            for (var i = 0; i < births && live < pool.Length; i++) Spawn(ref pool[live++], origin, random);
        }
        AliveCount = live;

        if (!Loop && systemTime >= Duration) IsPlaying = false;
    }

    private void EnsurePool()
    {
        var max = Math.Max(0, MaxParticles);
        if (pool.Length == max) return;
        var keep = Math.Min(AliveCount, max);
        var next = new Particle[max];
        Array.Copy(pool, next, keep);
        pool = next;
        AliveCount = keep;
    }

    /// <summary>Ages every particle, drops the dead ones (keeping birth order) and returns how many live.</summary>
    private int AgeAndMove(float dt)
    {
        var gradient = ColorOverLifetimeEnabled ? ColorOverLifetime : null;
        var w = 0;
        for (var r = 0; r < AliveCount; r++)
        {
            ref var p = ref pool[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            p.Color = Shade(p.StartColor, gradient, p.Age / p.Lifetime);
            if (w != r) pool[w] = p;
            w++;
        }
        return w;
    }

    private static Color Shade(Color start, Gradient? gradient, float life) =>
        gradient == null ? start : start * gradient.Evaluate(life);

    private Vector3 Origin()
    {
        var o = Owner;
        if (WorldSpace) return o.Position;
        if (o.Rect != null) return new Vector3(o.Rect.CanvasPivot(), o.Position.Z);
        var scale = o.Canvas?.ScaleFactor ?? 1f;
        return scale > 0 ? o.Position / scale : o.Position;
    }

    private void Spawn(ref Particle p, Vector3 origin, SeededRandom random)
    {
        var box = EmitBox;
        var offset = Vector3.Zero;
        if (box.X != 0) offset.X = (random.Value() - 0.5f) * box.X;
        if (box.Y != 0) offset.Y = (random.Value() - 0.5f) * box.Y;

        var dir = Direction;
        var angle = dir == Vector2.Zero ? MathF.PI / 2 : MathF.Atan2(dir.Y, dir.X);
        if (Spread != 0) angle += (random.Value() - 0.5f) * Spread;
        var (sin, cos) = MathF.SinCos(angle);

        var size = StartSize;
        if (SizeVariation != 0) size += (random.Value() * 2f - 1f) * SizeVariation;

        p.Position = origin + offset;
        p.Velocity = new Vector3(cos * StartSpeed, sin * StartSpeed, 0);
        p.Size = Math.Max(0f, size);
        p.Rotation = RotationVariation != 0 ? (random.Value() * 2f - 1f) * RotationVariation : 0f;
        p.Age = 0;
        p.Lifetime = Math.Max(1e-4f, Lifetime);
        p.StartColor = StartColor;
        p.Color = Shade(StartColor, ColorOverLifetimeEnabled ? ColorOverLifetime : null, 0f);
    }
}

/// <summary>Frame step 6 for particles: systems on inactive objects (or disabled) stand still.</summary>
public sealed class ParticleSystemRunner
{
    private readonly List<ParticleSystem> systems = new();

    // Effects draw from their own source, so adding one never changes the game's own draws.
    private readonly SeededRandom random = new(0x5EED);

    private readonly Scene scene;

    internal ParticleSystemRunner(Scene scene) => this.scene = scene;
    /// <summary>Every particle system of the scene, in the order they were added.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;
    internal void Register(ParticleSystem p) => systems.Add(p);
    internal void Unregister(ParticleSystem p) => systems.Remove(p);

    /// <summary>Some shown system has particles alive or emits.</summary>
    internal bool Moving()
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (!p.IsActiveAndEnabled || (p.Decorative && scene.ReducedMotion)) continue;
            if (p.AliveCount > 0 || p.IsPlaying) return true;
        }
        return false;
    }

    internal void Advance(float dt)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (!p.IsActiveAndEnabled) continue;
            // Held still: nothing alive, and a burst asked for meanwhile is dropped, not saved up.
            if (p.Decorative && scene.ReducedMotion) p.Hush();
            else p.Advance(dt, random);
        }
    }
}
