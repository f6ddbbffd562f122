/*
 * Checks which keys pause a game and which resume it, at several moments of play.
 * SuspendTests.Reach brings a fresh harness to a named moment, and the key is then pressed there.
 * A pause can be refused, come at once, or be held until the pair is dealt. The second test starts
 * from a paused game and tells a resume from a restart by the score.
 */
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The pause key pauses a game in play (or starting) and resumes it; a lost gamepad only pauses; the back key never pauses.</summary>
public sealed class PauseKeyTests
{
    /// <summary>
    /// The last value has three cases. "now" expects the pause screen with the key press, "no"
    /// expects none in the next three seconds, and the remaining text expects one within three
    /// seconds but not yet at the press.
    /// </summary>
    [Theory]
    [InlineData("home", Key.Pause, "no")]
    [InlineData("mid-game", Key.Pause, "now")]
    [InlineData("mid-game", Key.Suspend, "now")]
    [InlineData("mid-game", Key.Back, "no")]
    [InlineData("light-up", Key.Pause, "before the pair moves")]
    [InlineData("transition", Key.Suspend, "before the pair moves")]
    [InlineData("after a miss", Key.Pause, "no")]
    [InlineData("game over", Key.Pause, "no")]
    public void The_pause_key_pauses_a_game_in_play_or_starting(string moment, Key key, string pauses)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        SuspendTests.Reach(h, moment);
        h.Key(key);
        // For a delayed pause this also proves that the screen is not up too early.
        Assert.Equal(pauses == "now", h.Refs.Pause.ActiveSelf);
        if (pauses == "no")
        {
            // The extra time would bring out a pause that was only put off.
            h.StepSeconds(3f);
            Assert.False(h.Refs.Pause.ActiveSelf);
            return;
        }
        if (pauses != "now") Assert.True(h.RunUntil(() => h.Refs.Pause.ActiveSelf, 3f), "the game did not pause at its deal");
        // On the pause screen neither the pair nor the wheel may be in play, whether the pause
        // came at once or at the deal.
        Assert.False(h.Refs.Pair.isPlaying || h.Refs.Wheel.isPlaying);
    }

    [Theory]
    [InlineData(Key.Pause, true)]
    [InlineData(Key.Suspend, false)]
    [InlineData(Key.Back, false)]
    public void On_the_pause_screen_only_the_pause_key_resumes(Key key, bool resumes)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        // A score that the game did not reach by itself, so keeping it shows that the game went on
        // and did not start anew.
        h.Refs.Ui.score.Text = "4";
        h.Key(Key.Pause);
        Assert.True(h.Refs.Pause.ActiveSelf);
        h.StepSeconds(0.5f);
        h.Key(key);
        // RunUntil returns false when its time is up, so the same line proves that the other keys
        // leave the game paused for the full four seconds.
        Assert.Equal(resumes, h.RunUntil(() => h.Refs.Pair.isPlaying && !h.Refs.Pause.ActiveSelf, 4f));
        Assert.Equal(4, h.Refs.Ui.GetScore());
        // Without a resume there is no running game to pause again.
        if (!resumes) return;
        // Paused again with the same key, at once.
        h.Key(Key.Pause);
        Assert.True(h.Refs.Pause.ActiveSelf);
    }
}
