/*
 * Plays a scripted game through its screens and compares two ways of drawing each changed frame.
 * The scene's Present event hands every draw list to Comparer.Check, which draws it whole into one
 * buffer and brings a second buffer up to date with only the damaged rectangles. The second buffer
 * lives on from frame to frame, so damage that was missed stays visible as a stale pixel. The
 * script names the screen before stepping it, so a failure says where it happened.
 */
using Kivo.Platform;
using Kivo.Platform.Hosting;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Drawing only what changed, over the frame shown, gives the same pixels as drawing the whole list.</summary>
public sealed class PartialRedrawTests
{
    // Every frame is drawn twice in software: whole, and as the window does, only the damage over
    // the last frame. Counts how often each way was taken.
    private sealed class Comparer
    {
        /// <summary>
        /// Two rasterizers, so that state kept by one way of drawing cannot hide a fault in the
        /// other.
        /// </summary>
        private readonly SoftwareRasterizer whole = new(), partial = new();
        private readonly LastFrame shown = new();
        private readonly FrameDamage damage = new();
        private byte[] wholePixels = [], partialPixels = [];
        /// <summary>
        /// Frames counts only the frames drawn, and Partial those of them redrawn in part.
        /// Unchanged frames are counted apart and are in neither.
        /// </summary>
        public int Frames, Partial, Unchanged;
        public string Screen = "";

        public void Check(DrawList list)
        {
            // A list equal to the last one needs no drawing, since the kept pixels already show
            // it.
            if (shown.Matches(list)) { Unchanged++; return; }
            // Must come before Keep, which replaces the last frame with this one. In the other
            // order the list would be compared with itself and no damage found.
            damage.Compute(shown, list);
            shown.Keep(list);
            if (wholePixels.Length != list.Width * list.Height * 4) wholePixels = new byte[list.Width * list.Height * 4];
            whole.Draw(list, list.Width, list.Height, wholePixels);
            // A partial redraw needs a valid earlier picture of the same size. On the first frame
            // the buffer is empty, so the lengths differ and the whole list is drawn.
            if (damage.Full || partialPixels.Length != wholePixels.Length)
            {
                if (partialPixels.Length != wholePixels.Length) partialPixels = new byte[wholePixels.Length];
                partial.Draw(list, list.Width, list.Height, partialPixels);
            }
            else
            {
                // Pixels outside the rectangles are left as the last frame had them.
                partial.Redraw(list, damage.Rects, partialPixels);
                Partial++;
            }
            Frames++;
            if (!wholePixels.AsSpan().SequenceEqual(partialPixels))
            {
                // The number of equal leading bytes, divided by 4 bytes a pixel, gives the first
                // pixel that differs. At width 180, pixel 365 is reported as (5, 2).
                var i = wholePixels.AsSpan().CommonPrefixLength(partialPixels) / 4;
                Assert.Fail($"{Screen}, frame {Frames}: pixel ({i % list.Width}, {i / list.Width}) differs from the whole frame's ({damage.Count} rectangles redrawn)");
            }
        }
    }

    [Fact]
    public void Every_screen_of_a_scripted_game_draws_the_same_pixels_redrawn_in_part_as_drawn_whole()
    {
        // The small screen keeps the work down, as each changed frame is drawn twice in software:
        // 180 by 320 pixels take 230,400 bytes a buffer.
        using var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = 3, ScreenWidth = 180, ScreenHeight = 320 });
        var c = new Comparer();
        // Attached before the first step, so the splash screen is compared from its first frame.
        h.Scene.Present += c.Check;

        void On(string screen, float seconds)
        {
            c.Screen = screen;
            h.StepSeconds(seconds);
        }

        void Home()
        {
            c.Screen = "home";
            // Frames stepped inside RunUntil are compared as well, so the way back from a panel is
            // covered and not just the screen at rest.
            Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf && !h.Refs.Ui.disableButtons, 10f), "home did not come back");
            h.StepSeconds(1f);
        }

        On("splash", 1f);
        Home();
        foreach (var panel in new[] { "Home/More", "Home/Stats" })
        {
            h.Button(panel).Click();
            On(panel, 1.5f);
            h.Back();
            Home();
        }
        h.Button("Home/Help").Click();
        On("tutorial", 4f);
        h.Back();
        Home();

        h.Button("Home/Play").Click();
        c.Screen = "play";
        // The keys below should turn the wheel in a running game, so the script waits until the
        // pair is in play.
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.PairObject.ActiveSelf, 10f));
        foreach (var key in new[] { Key.Left, Key.Up, Key.Right, Key.Down })
        {
            h.Key(key);
            h.StepSeconds(0.5f);
        }
        // Losing the focus brings up the pause screen. Getting it back does not resume the game,
        // so the Resume button is clicked below.
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        On("pause", 1.5f);
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusGained));
        On("pause", 0.5f);
        h.Button("Pause/Resume").Click();
        c.Screen = "play to game over";
        // No more keys are sent, so the game ends by itself on a miss.
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 60f), $"the game never ended: {ReplayBot.Snapshot(h)}");
        On("game over", 3f);

        // Both ways were taken, often.
        Assert.True(c.Partial > c.Frames / 4, $"{c.Partial} of {c.Frames} frames redrawn in part");
        // Equal pixels prove little if one way was hardly used, so both counts need a minimum.
        Assert.True(c.Frames - c.Partial > 10, $"{c.Frames - c.Partial} of {c.Frames} frames drawn whole");
    }
}
