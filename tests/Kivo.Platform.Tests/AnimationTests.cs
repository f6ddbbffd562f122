/*
 * Steps a Scene with chosen frame times and checks what its Animator does: the state time it
 * reaches, the clip events it fires and the properties it writes on its owner or on children found
 * by path. Most tests take a scene from NewAnimated, call Play and then Scene.Step, because the
 * state time moves only in steps; one calls Animator.Evaluate on bare keys instead. Clip events
 * name their target method in a string, so Hit, Say and Next in the helper behaviours must keep
 * the names that the clips use.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class AnimationTests
{
    /// <summary>
    /// Logs clip events in the order they arrive, with the state time read inside the call, so a
    /// test can check both the sequence and the moment of firing.
    /// </summary>
    private sealed class Hooks : Behaviour
    {
        public readonly List<(string call, float time)> Calls = new();
        public Animator? Animator;
        public string? Then;

        /// <summary>
        /// A time of -1 marks a call made while Animator was unset, which can't be mistaken for a
        /// state time counted from 0.
        /// </summary>
        public void Hit() => Calls.Add(("Hit", Animator?.StateTime ?? -1));
        public void Say(string word) => Calls.Add(("Say " + word, Animator?.StateTime ?? -1));
        /// <summary>
        /// Calls Play from inside an event, so the state changes while the events of a frame are
        /// still being fired. It does nothing while Then is null; once Then is set, Animator must
        /// be set too.
        /// </summary>
        public void Next() { if (Then != null) Animator!.Play(Then); }
    }

    /// <summary>
    /// A second type with its own Hit, used to see which objects an event reaches: one instance
    /// sits beside the animator and another on a child.
    /// </summary>
    private sealed class OtherHooks : Behaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    /// <summary>
    /// Builds an object with an animator holding one state and a Hooks that reads its time. The
    /// step taken here comes before any Play and with no default state, so that frame adds nothing
    /// to the times the tests count. Children and further components are added by the caller
    /// afterwards.
    /// </summary>
    private static (Scene scene, Animator animator, Hooks hooks) NewAnimated(AnimationClip clip, string state = "S")
    {
        var scene = new Scene();
        var obj = scene.CreateObject("screen");
        var animator = obj.AddComponent<Animator>().AddState(state, clip);
        var hooks = obj.AddComponent<Hooks>();
        hooks.Animator = animator;
        scene.Step(1f / 60f);
        return (scene, animator, hooks);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.037f)]
    public void Events_fire_once_each_from_time_zero_to_the_clip_end_and_the_clip_then_holds(float dt)
    {
        // The events sit at both ends and in the middle, since the ends are where one is easily
        // missed or fired twice.
        var clip = new AnimationClip("entry", 0.5f)
            .Track("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(10, 0, 0)))
            .Event(0, "Hit")
            .Event(0.25f, "Say", "mid")
            .Event(0.5f, "Say", "end");
        var (scene, animator, hooks) = NewAnimated(clip);
        var other = animator.Owner.AddComponent<OtherHooks>();
        var child = scene.CreateObject("child", animator.Owner).AddComponent<OtherHooks>();

        animator.Play("S");
        // Sixty steps make 1 s at 1/60 and 2.22 s at 0.037, both well past the 0.5 s clip, so an
        // event repeated while the clip holds would show up.
        for (var i = 0; i < 60; i++) scene.Step(dt);

        Assert.Equal(new[] { "Hit", "Say mid", "Say end" }, hooks.Calls.Select(c => c.call));
        // The handler sees the time after the frame's advance, not the event's own time. At 0.037
        // a step, six steps reach 0.222 and the seventh 0.259, so "mid" is logged at about 0.259.
        Assert.InRange(hooks.Calls[1].time, 0.25f, 0.25f + dt + 1e-5f);
        // The time is held to the clip's length before the last event fires: fourteen steps of
        // 0.037 would be 0.518, yet the handler reads exactly 0.5.
        Assert.Equal(0.5f, hooks.Calls[2].time);
        Assert.Equal(1, other.Hits); // every behaviour on the object
        Assert.Equal(0, child.Hits); // and none below it
        Assert.False(animator.IsPlaying);
        Assert.Equal(0.5f, animator.StateTime);
        Assert.Equal(new Vector3(10, 0, 0), animator.Owner.LocalPosition);
    }

    [Fact]
    public void Play_during_a_frame_samples_time_zero_in_that_frame_and_restarts_a_running_state()
    {
        var clip = new AnimationClip("c", 1f).Event(0, "Hit");
        var (scene, animator, hooks) = NewAnimated(clip);
        var driver = animator.Owner.AddComponent<Driver>();
        // Runs Play inside the scene's own update, unlike the later call made between steps.
        driver.Action = () => animator.Play("S");

        scene.Step(0.1f);
        // The 0.1 s of the frame that called Play is not added, so the state stands at its start.
        Assert.Equal(0f, animator.StateTime);
        // Without this the driver would restart the state in the following steps too, and the time
        // would stay at 0.
        driver.Action = null;
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(0.2f, animator.StateTime, 5);

        animator.Play("S");
        scene.Step(0.1f);
        Assert.Equal(0.1f, animator.StateTime, 5); // played between frames: one frame time in
        // One Hit for each of the two Play calls: the restart fires the event at time 0 again
        // although the state was already running.
        Assert.Equal(2, hooks.Calls.Count);
    }

    /// <summary>
    /// Runs a swappable action in Update, which lets a test act in the middle of a step; a null
    /// action leaves the frame alone.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Action? Action;
        protected internal override void Update() => Action?.Invoke();
    }

    /// <summary>
    /// Events fall at half a length and then one length apart. Row one ends at 0.45 s and passes
    /// 0.1 and 0.3; row two ends at 0.63 s and passes 0.1, 0.3 and 0.5; row three ends at 0.54 s
    /// and passes 0.05 to 0.45, three of them in its first frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.05f, 9, 2)]
    [InlineData(0.2f, 0.03f, 21, 3)]
    [InlineData(0.1f, 0.27f, 2, 5)] // several wraps within one frame
    public void Looping_clip_wraps_and_fires_its_event_every_cycle(float length, float dt, int frames, int expectedEvents)
    {
        var clip = new AnimationClip("spin", length, loop: true)
            .Track("", AnimatedProperty.Rotation, new Keyframe(0, 0f), new Keyframe(length, 360f))
            .Event(length / 2, "Hit");
        var (scene, animator, hooks) = NewAnimated(clip);
        animator.Play("S");

        // Summed as a double, so the expected time gathers less rounding error than a float sum
        // over the frames would.
        var t = 0.0;
        for (var i = 0; i < frames; i++)
        {
            scene.Step(dt);
            t += dt;
        }

        // The remainder is the time into the current cycle: 0.45 s of a 0.2 s clip leaves 0.05, a
        // quarter turn, so the rotation should be 90 degrees.
        var expected = (float)(t % length);
        Assert.True(animator.IsPlaying);
        Assert.Equal(expected, animator.StateTime, 4);
        Assert.Equal(expected / length * 360f, animator.Owner.LocalRotation, 2);
        Assert.Equal(expectedEvents, hooks.Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabled_or_inactive_animator_freezes_and_resumes_where_it_was(bool disable)
    {
        var clip = new AnimationClip("c", 1f)
            .Track("", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.One))
            .Event(0.45f, "Hit");
        var (scene, animator, hooks) = NewAnimated(clip);
        animator.Play("S");
        for (var i = 0; i < 3; i++) scene.Step(0.1f); // 0.3 s in

        // Stops the animator in one of two ways, by its own Enabled flag or by deactivating its
        // object; both must give the same result.
        void Freeze(bool on)
        {
            if (disable) animator.Enabled = !on;
            else animator.Owner.SetActive(!on);
        }

        Freeze(true);
        var scale = animator.Owner.LocalScale;
        // Two seconds pass while frozen, longer than the whole clip, so time that leaked through
        // would show in the state time, the scale or the event at 0.45.
        for (var i = 0; i < 20; i++) scene.Step(0.1f);
        Assert.Equal(0.3f, animator.StateTime, 5);
        Assert.Equal(scale, animator.Owner.LocalScale);
        Assert.Empty(hooks.Calls);

        Freeze(false);
        scene.Step(0.1f);
        Assert.Equal(0.4f, animator.StateTime, 5);
        // Goes from 0.4 to 0.5 and so crosses the event at 0.45, which shows that it was kept for
        // later and not lost in the freeze.
        scene.Step(0.1f);
        Assert.Single(hooks.Calls);
    }

    [Fact]
    public void Active_track_steps_on_a_child_path_without_blending()
    {
        var clip = new AnimationClip("blink", 0.6f)
            .Track("Panel/Icon", AnimatedProperty.Active, new Keyframe(0, 1f), new Keyframe(0.2f, 0f), new Keyframe(0.4f, 1f));
        var (scene, animator, _) = NewAnimated(clip);
        // The names must match the track's path "Panel/Icon", taken from the animator's owner.
        // Both children are made before Play, though after the animator's first step.
        var panel = scene.CreateObject("Panel", animator.Owner);
        var icon = scene.CreateObject("Icon", panel);
        animator.Play("S");

        var seen = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            scene.Step(0.1f);
            seen.Add(icon.ActiveSelf);
        }

        // times 0.1 .. 0.6
        Assert.Equal(new[] { true, false, false, true, true, true }, seen);
    }

    public static TheoryData<string, AnimatedProperty> ColorTargets => new()
    {
        { "group", AnimatedProperty.Alpha },
        { "group", AnimatedProperty.Color },
        { "image", AnimatedProperty.Alpha },
        { "image", AnimatedProperty.Color },
        { "text", AnimatedProperty.Color },
        { "sprite", AnimatedProperty.Alpha },
    };

    [Theory]
    [MemberData(nameof(ColorTargets))]
    public void Alpha_and_colour_go_to_the_group_first_then_image_label_or_sprite(string first, AnimatedProperty property)
    {
        // Alpha is read from X and a colour's alpha from W, so 0.25 is put in the component that
        // the property uses. A group then ends at 0.25 in either case.
        var end = property == AnimatedProperty.Alpha ? new Vector4(0.25f, 0, 0, 0) : new Vector4(0.5f, 0.6f, 0.7f, 0.25f);
        var clip = new AnimationClip("fade", 0.1f).Track("", property, new Keyframe(0, Vector4.One), new Keyframe(0.1f, end));
        var (scene, animator, _) = NewAnimated(clip);
        var o = animator.Owner;
        // Adds the wanted target and those that come after it in the order group, image, text,
        // sprite. The animator thus has a lower choice to pass over, except in the sprite case.
        var group = first == "group" ? o.AddComponent<CanvasGroup>() : null;
        var image = first is "group" or "image" ? o.AddComponent<UiImage>() : null;
        var text = first != "sprite" ? o.AddComponent<UiText>() : null;
        var sprite = o.AddComponent<SpriteRenderer>();

        animator.Play("S");
        // One step of 0.2 s overshoots the 0.1 s clip, so the targets hold the last key's value.
        scene.Step(0.2f);

        var white = Color.White;
        var expected = property == AnimatedProperty.Alpha ? white.WithAlpha(0.25f) : new Color(0.5f, 0.6f, 0.7f, 0.25f);
        switch (first)
        {
            case "group":
                Assert.Equal(0.25f, group!.Alpha);
                // The next target in the order must stay white; if both were written, the fade
                // would be applied twice.
                Assert.Equal(white, image!.Color);
                break;
            case "image":
                Assert.Equal(expected, image!.Color);
                Assert.Equal(white, text!.Color);
                break;
            case "text":
                Assert.Equal(expected, text!.Color);
                Assert.Equal(white, sprite.Color);
                break;
            case "sprite":
                Assert.Equal(expected, sprite.Color);
                break;
        }
    }

    /// <summary>
    /// Times and the X value expected from the keys in the test below. Times before the first key
    /// or after the last give that key's value, as -1 and 5 show.
    /// </summary>
    public static TheoryData<float, float> EasedSegment => new()
    {
        { 0f, 0f },
        { 0.5f, 1f },
        { 1.5f, 1.75f }, // out-quad into the last key: 1 + 1 * (1 - 0.25)
        { 2f, 2f },
        { 5f, 2f },
        { -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(EasedSegment))]
    public void Keys_blend_with_the_easing_of_the_key_they_arrive_at(float t, float expected)
    {
        // Two keys at time 1 make a jump: the value climbs to 2, then the next segment starts from
        // 1. At 0.5 the first segment is linear, halfway from 0 to 2, because OutQuad belongs only
        // to the last key.
        var keys = new[] { new Keyframe(0, 0f), new Keyframe(1, 2f), new Keyframe(1, 1f), new Keyframe(2, 2f, Ease.OutQuad) };
        Assert.Equal(expected, Animator.Evaluate(keys, t).X, 5);
    }

    [Fact]
    public void Unknown_state_logs_one_line_and_changes_nothing()
    {
        var clip = new AnimationClip("c", 1f);
        var (scene, animator, _) = NewAnimated(clip);
        animator.Play("S");
        scene.Step(0.1f);
        // Counted just before the bad Play, so the later check covers the call and one step after
        // it; a message repeated in the step would make two lines.
        var lines = scene.Log.Lines.Count;

        animator.Play("Missing");
        scene.Step(0.1f);

        Assert.Equal(lines + 1, scene.Log.Lines.Count);
        Assert.Contains("Missing", scene.Log.Lines[^1]);
        Assert.Equal("S", animator.CurrentState);
        // Two steps of 0.1 s add up, so the failed Play neither stopped nor restarted the running
        // state.
        Assert.Equal(0.2f, animator.StateTime, 5);
    }

    [Fact]
    public void Default_state_plays_on_the_first_advance_and_an_event_can_hand_over_to_another_state()
    {
        // Built by hand, since NewAnimated takes a step before returning and the default state has
        // to be set before the first one.
        var scene = new Scene();
        var obj = scene.CreateObject("o");
        var animator = obj.AddComponent<Animator>()
            .AddState("Intro", new AnimationClip("intro", 0.2f).Event(0.2f, "Next").Event(0.2f, "Hit"))
            .AddState("Idle", new AnimationClip("idle", 1f, loop: true).Event(0, "Say", "idle"));
        animator.DefaultState = "Intro";
        var hooks = obj.AddComponent<Hooks>();
        hooks.Animator = animator;
        hooks.Then = "Idle";

        // The first step starts the default state at 0, the second reaches 0.1 and the third 0.2,
        // where Next switches to Idle before Hit is reached. The fourth shows that Idle's event at
        // 0 is not fired again.
        scene.Step(0.1f);
        Assert.Equal("Intro", animator.CurrentState);
        Assert.Equal(0f, animator.StateTime);
        scene.Step(0.1f);
        scene.Step(0.1f);
        scene.Step(0.1f);

        // The hand-over stops the rest of the intro's events; the idle state starts from its time 0.
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(new[] { "Say idle" }, hooks.Calls.Select(c => c.call));
    }

    [Fact]
    public void A_state_starts_from_the_resting_layout_where_it_keys_nothing_but_keeps_what_it_keys()
    {
        // An exit that lifts the panel and shrinks the icon, an entry that only scales the icon.
        var exit = new AnimationClip("exit", 0.5f)
            .Track("Panel", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(0, 0, 0)), new Keyframe(0.5f, new Vector3(0, 160, 0)))
            .Track("Icon", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.One), new Keyframe(0.5f, new Vector3(0.5f)))
            .Track("Icon", AnimatedProperty.Rotation, new Keyframe(0, 0f), new Keyframe(0.5f, 90f));
        var entry = new AnimationClip("entry", 0.5f)
            .Track("Icon", AnimatedProperty.LocalScale, new Keyframe(0, new Vector3(0.8f)), new Keyframe(0.5f, new Vector3(0.9f)));
        var (scene, animator, _) = NewAnimated(exit, "Exit");
        animator.AddState("Entry", entry);
        var panel = scene.CreateObject("Panel", animator.Owner);
        var icon = scene.CreateObject("Icon", animator.Owner);
        // Set before the first Play, so this is the resting position to return to, not the zero
        // the panel was created with.
        panel.LocalPosition = new Vector3(0, -40, 0); // where the layout puts it

        // The second round catches a resting layout taken again from an animated pose: the panel
        // would then come back to 160 instead of -40.
        for (var round = 0; round < 2; round++)
        {
            animator.Play("Exit");
            // Six steps of 0.1 s pass the 0.5 s end, so the exact last key values can be compared.
            for (var i = 0; i < 6; i++) scene.Step(0.1f);
            Assert.Equal(new Vector3(0, 160, 0), panel.LocalPosition);
            animator.Play("Entry");
            for (var i = 0; i < 6; i++) scene.Step(0.1f);
            Assert.Equal(new Vector3(0, -40, 0), panel.LocalPosition);
            Assert.Equal(0f, icon.LocalRotation);
            Assert.Equal(new Vector3(0.9f), icon.LocalScale);
        }
    }
}
