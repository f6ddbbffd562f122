using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The game played with the keyboard only: what is selected on each screen, and what keys cannot reach.</summary>
public sealed class KeyboardTests
{
    private static void ToHome(GameHarness h)
    {
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f), "no home screen");
        h.StepSeconds(1f);
    }

    private static SceneObject? Selected(GameHarness h) => h.Scene.Events.SelectedObject;

    private static SceneObject ButtonObject(GameHarness h, string key) => h.Button(key).Owner;

    [Fact]
    public void From_launch_to_replay_with_keys_only()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        ToHome(h);

        // Home comes up with Play selected: the first key shows it, Tab and Shift+Tab go round.
        h.Key(Key.Tab);
        Assert.Same(ButtonObject(h, "Home/Play"), Selected(h));
        h.Key(Key.Tab);
        Assert.Same(ButtonObject(h, "Home/More"), Selected(h));
        h.Key(Key.BackTab);
        h.Key(Key.Left);
        Assert.Same(ButtonObject(h, "Home/Help"), Selected(h));
        h.Key(Key.Right);

        h.Key(Key.Enter);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "Enter on Play started no game");

        // The arrows are the wheel's now.
        var topLeft = h.Refs.Wheel.topLeft;
        h.Key(Key.Left);
        Assert.True(h.RunUntil(() => !h.Refs.Wheel.animating, 1f));
        Assert.NotSame(topLeft, h.Refs.Wheel.topLeft);

        // Leaving the window pauses; Resume is selected and Space presses it.
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        h.StepSeconds(0.7f);
        Assert.True(h.Refs.Pause.ActiveSelf);
        Assert.Same(ButtonObject(h, "Pause/Resume"), Selected(h));
        h.Key(Key.Space);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 4f), "Space on Resume did not resume");

        // The pair lands where it may; game over comes up with Replay selected, its ring showing
        // since the keyboard was used.
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 60f), "no game over");
        h.StepSeconds(2f);
        Assert.True(h.Scene.Events.FocusVisible);
        Assert.Same(ButtonObject(h, "GameOver/Replay"), Selected(h));

        // Over to the settings and back: the panel starts at its first row, Esc closes it, Replay again.
        h.Key(Key.BackTab); // Help, left of Replay
        h.Key(Key.BackTab); // Stats, the end of the top row
        h.Key(Key.BackTab); // More, top left
        Assert.Same(ButtonObject(h, "GameOver/More"), Selected(h));
        h.Key(Key.Enter);
        h.StepSeconds(0.6f);
        Assert.True(h.Refs.More.ActiveSelf);
        Assert.Same(ButtonObject(h, "More/Sound"), Selected(h));
        h.Back();
        h.StepSeconds(0.7f);
        Assert.False(h.Refs.More.ActiveSelf);
        Assert.Same(ButtonObject(h, "GameOver/Replay"), Selected(h));

        h.Key(Key.Enter);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "Enter on Replay started no game");
        Assert.Equal(0, h.Refs.Ui.GetScore());
    }

    /// <summary>Enter on Play, then within the 0.6 s of the transition keys toward another button and Enter.</summary>
    [Theory]
    [InlineData("BackTab", "Tutorial")] // Help
    [InlineData("Tab Tab Tab", "AchievementList")] // Stats
    [InlineData("Tab", "More")]
    public void Keys_pressed_while_home_gives_way_to_a_game_open_nothing_over_it(string keys, string screen)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        ToHome(h);
        var opens = screen switch
        {
            "Tutorial" => h.Refs.Tutorial,
            "AchievementList" => h.Refs.AchievementList,
            _ => h.Refs.More,
        };
        h.Key(Key.Enter);
        foreach (var key in keys.Split(' ')) h.Key(Enum.Parse<Key>(key));
        h.Key(Key.Enter);
        h.Key(Key.Space);

        var opened = false;
        Assert.True(h.RunUntil(() =>
        {
            opened |= opens.ActiveSelf;
            return h.Refs.Pair.isPlaying;
        }, 4f), "no pair was dealt");
        Assert.False(opened, $"{screen} opened over the game that was starting");
        Assert.True(h.Refs.Play.ActiveSelf);
        Assert.False(h.Refs.Home.ActiveSelf);
        Assert.True(h.Refs.Wheel.isPlaying && !h.Refs.Wheel.tutorial);
    }

    [Fact]
    public void In_the_tutorial_the_arrows_turn_the_wheel_and_never_move_the_selection()
    {
        using var rig = TutorialRig.FromHelp();
        rig.PlayTo(1);
        rig.H.Key(Key.Tab); // shows the selection: Skip, the screen's one control
        var skip = rig.Skip.Owner;
        Assert.Same(skip, Selected(rig.H));
        rig.H.Key(Key.Left);
        Assert.True(rig.Tut.animating);
        Assert.Same(skip, Selected(rig.H));
        Assert.True(rig.Tut.isTutorialPlaying);
    }
}
