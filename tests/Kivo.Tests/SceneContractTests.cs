/*
 * Checks the layout that the game's code relies on when it looks things up by child index, tag,
 * label order or state name, so a scene edit that breaks such a lookup fails here and not during
 * play. Each test builds its own GameHarness and disposes it, so no state passes from one to the
 * next. Most read the scene as built, without running a frame; only the landing test steps it, to
 * let contacts happen. The theories take their cases from the Controls and States tables, and
 * Labels gives the screen tests their text in index order.
 */
using System.Numerics;
using System.Reflection;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The scene the game's classes find by tag, name, child position and state name.</summary>
public sealed class SceneContractTests
{
    /// <summary>
    /// The child index is the contract: 0 is top left, 1 top right, 2 bottom right and 3 bottom
    /// left, clockwise. Reordering the gears in the scene breaks this even if the picture looks the
    /// same.
    /// </summary>
    [Fact]
    public void Wheel_has_four_tagged_gears_on_the_corners_of_a_square_with_red_and_blue_on_top()
    {
        using var h = new GameHarness();
        var wheel = h.Refs.WheelObject;
        Assert.Equal(Vector3.Zero, wheel.Position);
        Assert.Equal(Vector3.One, wheel.LocalScale);
        Assert.Equal(0f, wheel.LocalRotation);
        Assert.Equal(4, wheel.ChildCount);

        var tags = new[] { wheel.GetChild(0).Tag, wheel.GetChild(1).Tag, wheel.GetChild(2).Tag, wheel.GetChild(3).Tag };
        // Both sides are sorted, so red may be left or right of blue; only the split between top
        // and bottom pairs is fixed.
        Assert.Equal(new[] { "Red", "Blue", "Green", "Yellow" }.Order(), tags.Order());
        Assert.Equal(new[] { "Red", "Blue" }.Order(), tags[..2].Order());

        var tl = wheel.GetChild(0).Position;
        var tr = wheel.GetChild(1).Position;
        var br = wheel.GetChild(2).Position;
        var bl = wheel.GetChild(3).Position;
        Assert.True(tl.X < tr.X && tl.Y == tr.Y, "top-left and top-right side by side");
        Assert.True(bl.X == tl.X && br.X == tr.X && bl.Y == br.Y && bl.Y < tl.Y, "bottom row under the top row");
        var side = tr.X - tl.X;
        // The side lengths come from subtraction, so they are compared to 4 decimals, while the
        // shared rows and columns above must match exactly.
        Assert.Equal(side, tl.Y - bl.Y, 4);
        // The bottom row is already known to be lower, so testing the top row places all four
        // gears below zero.
        Assert.True(tl.Y < 0, "the wheel sits below the centre");

        for (var i = 0; i < 4; i++)
        {
            var gear = wheel.GetChild(i);
            Assert.NotNull(gear.GetComponent<SpriteRenderer>()?.Sprite);
            Assert.NotNull(gear.GetChild(1).GetComponent<SpriteRenderer>());
        }

        var sources = wheel.GetComponents<AudioSource>();
        // The sources are told apart by component order, so extra ones may only follow the first
        // three.
        Assert.True(sources.Count >= 3);
        Assert.All(sources.Take(3), s => Assert.NotNull(s.Clip));
        Assert.True(sources[2].Loop, "the game music loops");
    }

    [Fact]
    public void Pair_has_two_dots_spaced_like_the_top_gears_and_a_first_fall_of_three_to_five_seconds()
    {
        using var h = new GameHarness();
        var pair = h.Refs.PairObject;
        Assert.Equal(2, pair.ChildCount);
        Assert.NotNull(h.Refs.Pair.trail);
        var gears = h.Refs.WheelObject;
        var dx = pair.GetChild(1).Position.X - pair.GetChild(0).Position.X;
        // Equal spacing lets each dot come down on its own gear when the pair is centred over the
        // top row.
        Assert.Equal(gears.GetChild(1).Position.X - gears.GetChild(0).Position.X, dx, 4);
        foreach (var dot in pair.Children)
        {
            Assert.NotNull(dot.GetComponent<SpriteRenderer>());
            Assert.Contains(dot.Children, c => c.GetComponent<SpriteRenderer>() != null);
            Assert.Contains(dot.Children, c => c.GetComponent<ParticleSystem>() != null);
        }

        var target = (gears.GetChild(0).Position + gears.GetChild(1).Position) * 0.5f;
        // The fall is timed to the midpoint of the two top gears at 1.5 units a second, so 3 to 5
        // seconds means a start 4.5 to 7.5 units away.
        var seconds = Vector3.Distance(pair.Position, target) / 1.5f;
        Assert.InRange(seconds, 3f, 5f);
    }

    /// <summary>
    /// Added to the wheel during a test, it keeps the object passed with each trigger contact, in
    /// order and with repeats, so that contacts can be counted.
    /// </summary>
    private sealed class ContactProbe : Behaviour
    {
        public readonly List<SceneObject> Others = new();
        protected override void OnTriggerEnter(SceneObject other) => Others.Add(other);
    }

    [Fact]
    public void A_landing_pair_makes_exactly_two_contacts_on_the_wheel_each_naming_the_pair()
    {
        using var h = new GameHarness();
        h.Step();
        h.Refs.Wheel.tutorial = true; // leave the contacts unjudged
        var probe = h.Refs.WheelObject.AddComponent<ContactProbe>();
        var pair = h.Refs.PairObject;
        pair.SetActive(true);
        var start = pair.Position;
        var target = (h.Refs.Gears[0].Position + h.Refs.Gears[1].Position) * 0.5f;
        // The 121 steps run from 0/120 to 120/120, so the pair ends exactly on the target. It is
        // moved before each Step, in small moves, so the contact check sees every position on the
        // way.
        for (var i = 0; i <= 120; i++)
        {
            pair.Position = Vector3.Lerp(start, target, i / 120f);
            h.Step();
        }
        // One contact for each dot, yet both must name the parent pair and not the dot that
        // touched.
        Assert.Equal(2, probe.Others.Count);
        Assert.All(probe.Others, o => Assert.Same(pair, o));
    }

    /// <summary>
    /// Returns the texts in the order the search finds them, which is the order the index checks
    /// rely on. Inactive objects are included because most screens start switched off; with
    /// richOnly the plain labels drop out and the later ones move up.
    /// </summary>
    private static List<UiText> Labels(SceneObject screen, bool richOnly = false)
    {
        var all = new List<UiText>();
        screen.GetComponentsInChildren(all, includeInactive: true);
        return richOnly ? all.Where(t => t.RichText).ToList() : all;
    }

    [Fact]
    public void Screens_list_their_labels_and_children_where_the_game_reads_them()
    {
        using var h = new GameHarness();
        var r = h.Refs;

        var play = Labels(r.Play);
        Assert.Equal(new[] { "Score", "Bonus", "Ready" }, play.Take(3).Select(t => t.Owner.Name));
        var objective = r.Play.GetChild(3);
        Assert.Same(r.Achievements.gameSceneObjectivePanel, objective);
        Assert.NotNull(objective.GetComponent<CanvasGroup>());
        // Five children are the least that make the indexes 2, 3 and 4 read below valid.
        Assert.True(objective.ChildCount >= 5);
        Assert.NotNull(objective.GetChild(2).GetComponent<UiText>());
        Assert.NotNull(objective.GetChild(3).GetComponent<UiImage>());
        Assert.NotNull(objective.GetChild(3).GetChild(0).GetComponent<UiText>());
        Assert.NotNull(objective.GetChild(4).GetComponent<RectNode>());
        var bars = r.Play.GetChild(4);
        for (var i = 0; i < 3; i++) Assert.NotNull(bars.GetChild(i).GetComponent<UiImage>());

        var over = Labels(r.GameOver);
        Assert.Equal("FinalScore", over[1].Owner.Name);
        Assert.Equal("Best", over[2].Owner.Name);
        Assert.NotNull(r.GameOver.FindChild("ForeGround"));

        // Index 1 counts rich-text labels only, so turning rich text on or off for an earlier
        // label here would shift it.
        Assert.Equal("Score", Labels(r.Pause, richOnly: true)[1].Owner.Name);
        Assert.NotNull(r.Revive.GetChild(0).GetChild(1).GetComponent<UiText>());
        Assert.Equal(3, r.Revive.GetChild(0).ChildCount);
        Assert.NotNull(r.Splash.GetChild(1).GetComponent<Animator>());
    }

    [Fact]
    public void The_scene_starts_with_splash_and_home_only_and_resources_registered()
    {
        using var h = new GameHarness();
        var r = h.Refs;
        Assert.True(r.Splash.ActiveSelf);
        Assert.True(r.Home.ActiveSelf);
        foreach (var screen in new[] { r.Play, r.GameOver, r.Pause, r.More, r.Tutorial, r.Revive, r.AchievementList, r.AchievementUnlocked })
            Assert.False(screen.ActiveSelf, screen.Name);
        Assert.True(h.Scene.Resources.LoadAllSprites("SpriteSheet").Length >= 23);
        foreach (var c in new[] { "Red", "Blue", "Green", "Yellow" })
            Assert.NotNull(h.Scene.Resources.LoadMaterial("Materials/" + c));
        Assert.NotNull(h.Scene.FindWithTag("ShareScoreImage")?.GetComponent<Render>());
    }

    /// <summary>
    /// True means the tagged object itself must carry the UiButton. False means it must carry a
    /// UiImage, and the button is found through GameHarness.ButtonOf; both kinds need at least one
    /// handler.
    /// </summary>
    public static TheoryData<string, bool> Controls => new()
    {
        { "PlayImage", true }, { "PlayImage2", true }, { "PlayImage3", true }, { "Section1", true },
        { "Sound", false }, { "Music", false }, { "ColorBlind", false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Tagged_controls_exist_and_are_bound(string tag, bool isButton)
    {
        using var h = new GameHarness();
        var o = h.Tagged(tag);
        if (isButton) Assert.NotNull(o.GetComponent<UiButton>());
        else Assert.NotNull(o.GetComponent<UiImage>());
        Assert.True(GameHarness.ButtonOf(o).HandlerCount >= 1);
    }

    [Fact]
    public void Every_bound_button_has_a_handler()
    {
        using var h = new GameHarness();
        // The tutorial's skip button is exempt from the handler count and is checked by identity
        // instead: it must be the very button that Ui.skipButton holds.
        foreach (var (key, button) in h.Refs.Buttons)
            if (key != "Tutorial/Skip") Assert.True(button.HandlerCount >= 1, key);
        Assert.Same(h.Refs.Buttons["Tutorial/Skip"], h.Refs.Ui.skipButton);
    }

    /// <summary>
    /// Each row gives the key of the animated object, the state name and the longest length allowed
    /// in seconds, where 0 sets no limit. A new key also needs an arm in the switch of the test
    /// below.
    /// </summary>
    public static TheoryData<string, string, float> States => new()
    {
        { "splash", "SplashScreenAnimNew", 3f },
        { "home", "HomeCanvasEntryAnimation", 0f }, { "home", "HomeCanvasLightAnimation", 0f }, { "home", "HomeCanvasExitAnimation", 0.6f },
        { "gameOver", "GameOverCanvasEntryAnimation", 0f }, { "gameOver", "GameOverCanvasEntryBestAnimation", 0f },
        { "gameOver", "GameOverShareAnimation", 0f }, { "gameOver", "GameOverCanvasExitAnimation", 0.6f },
        { "pause", "GamePauseAnimation", 0f }, { "pause", "GamePauseExitAnimation", 0.6f },
        { "tutorial", "GameTutorialCanvasEntryAnimation", 0.5f }, { "tutorial", "GameTutorialCanvasExitAnimation", 0.2f },
        { "more", "MoreCanvasEntryAnimation", 0f }, { "more", "MoreCanvasExitAnimation", 0.6f },
        { "score", "ScoreAnim", 0f }, { "bonus", "ScoreAnim", 0f }, { "ready", "StartAnimation", 0f },
        { "gear", "LightOnAnimation", 0f }, { "gear", "ResizeAnimation", 0f }, { "gear", "LightAnimation", 0f },
        { "hand", "Idle", 0f }, { "hand", "HandSwipeAnimation", 0f }, { "hand", "HandDoubleTapAnimation", 0f }, { "hand", "HandHoldAnimation", 0f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_the_game_plays_is_a_real_clip_on_the_right_animator(string where, string state, float maxLength)
    {
        using var h = new GameHarness();
        var r = h.Refs;
        var play = Labels(r.Play);
        // The score, bonus and ready labels are taken by their index on the play screen, as the
        // label test fixes it. "gear" covers all the gears in one row, and an unknown key throws,
        // so a typing error cannot pass as an empty check.
        var targets = where switch
        {
            "splash" => new[] { r.Splash.GetChild(1) },
            "home" => new[] { r.Home },
            "gameOver" => new[] { r.GameOver },
            "pause" => new[] { r.Pause },
            "tutorial" => new[] { r.Tutorial },
            "more" => new[] { r.More },
            "score" => new[] { play[0].Owner },
            "bonus" => new[] { play[1].Owner },
            "ready" => new[] { play[2].Owner },
            "gear" => r.Gears.ToArray(),
            "hand" => new[] { h.Tagged("Hand") },
            _ => throw new ArgumentOutOfRangeException(nameof(where)),
        };
        foreach (var o in targets)
        {
            var animator = o.GetComponent<Animator>();
            Assert.NotNull(animator);
            Assert.True(animator.States.TryGetValue(state, out var clip), $"{o.Name} lacks {state}");
            Assert.True(clip.Length > 0 && clip.Tracks.Count > 0, $"{state} is empty");
            // The small margin absorbs float rounding: a limit of 0.6 accepts up to 0.6001 s.
            if (maxLength > 0) Assert.True(clip.Length <= maxLength + 1e-4f, $"{state} lasts {clip.Length} s");
            // An empty path is accepted without a lookup. Any other must resolve from the
            // animator's own object, so renaming or moving a child fails here.
            foreach (var track in clip.Tracks)
                Assert.True(track.Path.Length == 0 || o.FindPath(track.Path) != null, $"{state} animates a missing '{track.Path}'");
        }
    }

    [Fact]
    public void Every_clip_event_names_a_public_method_of_a_behaviour_on_the_animator_object()
    {
        using var h = new GameHarness();
        var animators = new List<Animator>();
        foreach (var root in h.Scene.Roots) root.GetComponentsInChildren(animators, includeInactive: true);
        var events = 0;
        foreach (var a in animators)
            foreach (var clip in a.States.Values)
                foreach (var e in clip.Events)
                {
                    events++;
                    // Only behaviours on the animator's own object count, not those on its
                    // children. The method must be public, non-static and without parameters, so
                    // adding a parameter to it fails the test too.
                    var found = a.Owner.Components.OfType<Behaviour>().Any(b =>
                        b.GetType().GetMethod(e.Function, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null);
                    Assert.True(found, $"{a.Owner.Name}: {clip.Name} calls {e.Function}, which no behaviour there has");
                }
        // Without this floor the loops could find no events at all and the test would still pass.
        Assert.True(events >= 10);
    }
}
