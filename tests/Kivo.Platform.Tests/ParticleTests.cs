using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class ParticleTests
{
    /// <summary>
    /// Builds red to blue over 0..1 with alpha rising from 0 to 1 at the midpoint and back to 0.
    /// When shuffled, the same keys are handed over out of time order: colours at 1, 0 and alphas
    /// at 1, 0, 0.5.
    /// </summary>
    private static Gradient RedToBlueFlash(bool shuffled)
    {
        var colors = new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1) };
        var alphas = new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.5f), new GradientAlphaKey(0, 1) };
        if (shuffled)
        {
            Array.Reverse(colors);
            alphas = new[] { alphas[2], alphas[0], alphas[1] };
        }
        var g = new Gradient();
        g.SetKeys(colors, alphas);
        return g;
    }

    /// <summary>
    /// Colour and alpha have different key times, so each is blended between its own neighbours. At
    /// t = 0.25 red is 1 - 0.25 = 0.75 and blue 0.25, while alpha is halfway to its 0.5 key, 0.25 /
    /// 0.5 = 0.5. Times outside 0..1 take the value at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0.25f, 0.75f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 1f, 0f)]
    public void Gradient_blends_colour_and_alpha_keys_separately_and_clamps_its_ends(float t, float r, float b, float a)
    {
        foreach (var shuffled in new[] { false, true })
        {
            var c = RedToBlueFlash(shuffled).Evaluate(t);
            Assert.Equal(r, c.R, 5);
            Assert.Equal(0f, c.G, 5);
            Assert.Equal(b, c.B, 5);
            Assert.Equal(a, c.A, 5);
        }
    }

    [Fact]
    public void Gradient_keys_read_back_as_they_were_set()
    {
        // Shuffled keys make the point: evaluation needs time order, yet the arrays must come back
        // in the order they were given.
        var g = RedToBlueFlash(shuffled: true);
        var colors = g.ColorKeys;
        var alphas = g.AlphaKeys;

        // The background's opacity change: the same colour keys, a new middle alpha.
        var next = new Gradient();
        // The middle key is the middle one by array position; in this shuffled set alphas[1] lies
        // at time 0, so 0.4 becomes the alpha at the start.
        next.SetKeys(colors, new[] { alphas[0], new GradientAlphaKey(0.4f, alphas[1].Time), alphas[2] });

        // The gradient hands out and keeps the very array it was given, so two gradients set from
        // the same array share its contents.
        Assert.Same(colors, next.ColorKeys);
        Assert.Equal(new[] { 1f, 0f, 0.5f }, next.AlphaKeys.Select(k => k.Time));
        Assert.Equal(new[] { 0f, 0.4f, 1f }, next.AlphaKeys.Select(k => k.Alpha));
        Assert.Equal(Color.Blue, next.ColorKeys[0].Color);
    }

    /// <summary>
    /// Makes a scene with a fixed seed and one emitter at (3, -2, 0), off the origin so that tests
    /// can see whether spawn positions follow the object. The setup runs before any step, so the
    /// system first advances with its settings in place.
    /// </summary>
    private static (Scene scene, ParticleSystem ps) NewSystem(Action<ParticleSystem> setup)
    {
        var scene = new Scene(seed: 7);
        var obj = scene.CreateObject("fx");
        obj.Position = new Vector3(3, -2, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        setup(ps);
        return (scene, ps);
    }

    [Theory]
    [InlineData(10f, 1f, 200, 9, 11)]   // births balance deaths
    [InlineData(200f, 1f, 5, 5, 5)]     // the pool caps it
    public void Emission_reaches_a_steady_count_in_a_fixed_pool(float rate, float lifetime, int max, int low, int high)
    {
        // The steady count is rate times lifetime: 10 per second for 1 s gives 10, with one either
        // way for births and deaths falling on different steps. At 200 per second the pool of 5
        // stays full instead.
        var (scene, ps) = NewSystem(p =>
        {
            p.EmissionRate = rate;
            p.Lifetime = lifetime;
            p.MaxParticles = max;
        });
        ps.Play();
        // These 60 steps last 3 s, three lifetimes, so the count has settled before it is checked
        // on each of the next 40 steps.
        for (var i = 0; i < 60; i++) scene.Step(0.05f);

        for (var i = 0; i < 40; i++)
        {
            scene.Step(0.05f);
            Assert.InRange(ps.AliveCount, low, high);
            foreach (var p in ps.Alive) Assert.True(p.Age < lifetime);
        }
    }

    [Fact]
    public void Stopped_system_lets_its_particles_finish_and_births_no_more()
    {
        var (scene, ps) = NewSystem(p => { p.EmissionRate = 20; p.Lifetime = 0.5f; });
        ps.Play();
        for (var i = 0; i < 10; i++) scene.Step(0.05f);
        var alive = ps.AliveCount;
        Assert.True(alive > 0);

        // After Stop come 11 steps of 0.05 s, 0.55 s in all, just over the 0.5 s lifetime. Even
        // the youngest particle must be gone by the end, while the first step must leave some
        // alive.
        ps.Stop();
        scene.Step(0.05f);
        Assert.InRange(ps.AliveCount, 1, alive);
        for (var i = 0; i < 10; i++) scene.Step(0.05f);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void Burst_comes_at_play_and_a_non_looping_system_stops_after_its_duration()
    {
        // With a rate of 0 the burst is the sole source of particles, and the 5 s lifetime keeps
        // them alive throughout, so the count must stay at 7 even after emission ends.
        var (scene, ps) = NewSystem(p =>
        {
            p.Burst = 7;
            p.EmissionRate = 0;
            p.Loop = false;
            p.Duration = 0.5f;
            p.Lifetime = 5f;
        });
        ps.Play();
        scene.Step(0.1f);
        Assert.Equal(7, ps.AliveCount);
        Assert.True(ps.IsPlaying);

        // Brings the time to 0.6 s, past the 0.5 s duration; playing ends but the living particles
        // remain.
        for (var i = 0; i < 5; i++) scene.Step(0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(7, ps.AliveCount);
    }

    [Fact]
    public void Particles_spawn_in_the_box_move_along_the_direction_and_shade_along_the_gradient()
    {
        var (scene, ps) = NewSystem(p =>
        {
            p.Burst = 50;
            p.EmissionRate = 0;
            p.EmitBox = new Vector2(2, 1);
            p.Direction = new Vector2(1, 0);
            p.Spread = 0;
            p.StartSpeed = 2;
            p.StartSize = 0.5f;
            p.SizeVariation = 0.1f;
            p.Lifetime = 1;
            p.StartColor = new Color(1, 0.5f, 1, 1);
            p.ColorOverLifetime = RedToBlueFlash(shuffled: false);
        });
        ps.Play();
        scene.Step(0.1f);
        // Copied now, because the later comparison needs the values at birth. Burst particles come
        // out of this first step with age 0 and unmoved, which is why the box limits below hold
        // exactly: x is 3 ± 1, y is -2 ± 0.5 and size 0.5 ± 0.1.
        var born = ps.Alive.ToArray();
        Assert.All(born, p =>
        {
            Assert.InRange(p.Position.X, 2f, 4f);
            Assert.InRange(p.Position.Y, -2.5f, -1.5f);
            Assert.InRange(p.Size, 0.4f, 0.6f);
        });
        Assert.True(born.Select(p => p.Position.X).Distinct().Count() > 10); // drawn, not all at one point

        for (var i = 0; i < 5; i++) scene.Step(0.05f); // 0.25 s old
        var later = ps.Alive;
        // Matching by index works because nobody dies or is born in between: the age is 0.25 s of
        // a 1 s lifetime and the rate is 0.
        for (var i = 0; i < later.Length; i++)
        {
            // Speed 2 along +X for 0.25 s moves each particle by 0.5 and leaves Y alone.
            Assert.Equal(born[i].Position.X + 0.5f, later[i].Position.X, 4);
            Assert.Equal(born[i].Position.Y, later[i].Position.Y, 5);
            // The colour is the start colour times the gradient at age / lifetime, channel by
            // channel. At 0.25 the gradient's alpha is 0.5 and the start alpha 1, hence the 0.5
            // checked below.
            var expected = new Color(1, 0.5f, 1, 1) * ps.ColorOverLifetime.Evaluate(later[i].Age / later[i].Lifetime);
            Assert.Equal(expected, later[i].Color);
        }
        Assert.Equal(0.5f, later[0].Color.A, 4);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_advance_and_an_inactive_system_stands_still()
    {
        var (scene, ps) = NewSystem(p => { p.PlayOnAwake = true; p.EmissionRate = 10; p.Lifetime = 1; });
        // Setting PlayOnAwake does not start the system by itself; that waits for the scene to
        // advance.
        Assert.False(ps.IsPlaying);
        for (var i = 0; i < 5; i++) scene.Step(0.1f);
        Assert.True(ps.IsPlaying);
        var count = ps.AliveCount;
        var first = ps.Alive[0];

        // The 20 steps last 2 s, twice the lifetime, so a system that still aged its particles
        // would have replaced them all. Comparing the whole first particle also catches movement.
        ps.Owner.SetActive(false);
        for (var i = 0; i < 20; i++) scene.Step(0.1f);
        Assert.Equal(count, ps.AliveCount);
        Assert.Equal(first, ps.Alive[0]);
    }

    [Fact]
    public void Canvas_system_spawns_in_canvas_units_at_its_layout_pivot()
    {
        var scene = new Scene(new ScreenInfo(540, 960));
        var canvasObj = scene.CreateObject("canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectNode>();
        var fx = scene.CreateObject("fx", canvasObj);
        var rect = fx.AddComponent<RectNode>();
        rect.AnchoredPosition = new Vector2(100, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.WorldSpace = false;
        ps.Burst = 1;
        // Without speed the particle stays at its spawn point, so its position is the pivot
        // itself: 540 + 100 across and 960 up.
        ps.StartSpeed = 0;
        ps.Play();
        scene.Step(0.1f);

        // 540 x 960 shows the 1080 x 1920 canvas at half size; the centre is (540, 960) in canvas units.
        Assert.Equal(new Vector3(640, 960, 0), ps.Alive[0].Position);
    }

    [Fact]
    public void Preset_sets_every_property_it_names_and_each_system_gets_its_own_gradient()
    {
        // The numbers differ from one another, so a value copied into the wrong property is caught
        // by the comparison below.
        var preset = new ParticlePreset
        {
            StartColor = Color.Red, EmissionRate = 3, Burst = 4, Lifetime = 5, StartSpeed = 6, StartSize = 7,
            SizeVariation = 8, RotationVariation = 9, EmitBox = new Vector2(10, 11), Direction = Vector2.UnitX,
            Spread = 0.5f, MaxParticles = 12, Loop = false, Duration = 13, WorldSpace = false,
            ColorKeys = new[] { new GradientColorKey(Color.Blue, 0) },
            AlphaKeys = new[] { new GradientAlphaKey(0.25f, 0) },
        };
        var scene = new Scene(new ScreenInfo(540, 960));
        var a = scene.CreateObject("a").AddComponent<ParticleSystem>();
        var b = scene.CreateObject("b").AddComponent<ParticleSystem>();
        preset.ApplyTo(a);
        preset.ApplyTo(b);

        // A property added to the preset but not carried over shows up here by name.
        foreach (var property in typeof(ParticlePreset).GetProperties())
        {
            // The key arrays have no property of the same name on the system, which holds them
            // inside its gradient; they are compared separately below. Any other writable preset
            // property needs a namesake on ParticleSystem, or the lookup returns null and the test
            // fails.
            if (property.Name is nameof(ParticlePreset.ColorKeys) or nameof(ParticlePreset.AlphaKeys) || !property.CanWrite) continue;
            Assert.Equal(property.GetValue(preset), typeof(ParticleSystem).GetProperty(property.Name)!.GetValue(a));
        }
        Assert.Equal(preset.ColorKeys, a.ColorOverLifetime.ColorKeys);
        Assert.Equal(preset.AlphaKeys, a.ColorOverLifetime.AlphaKeys);

        // Writes into the array the gradient of a hands out. If the arrays were shared, the change
        // would appear in b or in the preset, which must both keep 0.25.
        a.ColorOverLifetime.AlphaKeys[0] = new GradientAlphaKey(1, 0);
        Assert.Equal(0.25f, b.ColorOverLifetime.AlphaKeys[0].Alpha);
        Assert.Equal(0.25f, preset.AlphaKeys[0].Alpha);
    }
}
