/*
 * Covers three separate parts of the display: the layout for tall screens, the frame-time overlay,
 * and the methods that start sounds, particles and animations. For the layout, Rows pairs each
 * moved element with the distance that moves it, Positions reads the elements in that order, and
 * AssertMoved compares two such readings. The layout adds to the current positions on each call,
 * so the first reading must be taken just before it. The overlay tests fix the frame time, which
 * makes its smoothed value and text predictable.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The notch layout, the frame-time overlay and the hooks that clip events call.</summary>
public sealed class PresentationTests
{
    /// <summary>The ten moved elements (node, child index) in the layout's order, and which distance moves each.</summary>
    private static (SceneObject Node, int Child, Func<IPhoneXResizeScript, float> Delta)[] Rows(SceneRefs r) => new (SceneObject, int, Func<IPhoneXResizeScript, float>)[]
    {
        (r.Home, 2, n => n.statMoveY),
        (r.More, 2, n => n.closeMoveY),
        (r.AchievementList, 2, n => n.statMoveY),
        (r.AchievementList, 0, n => n.objectiveMoveY),
        (r.AchievementList, 1, n => n.objectiveMoveY),
        (r.AchievementUnlocked, 4, n => n.statMoveY),
        (r.Play, 3, n => n.objectiveMoveY),
        (r.Play, 4, n => n.gameMultiplierMoveY),
        (r.GameOver, 1, n => n.gameOverTextMoveY),
        (r.GameOver, 5, n => n.statMoveY),
    };

    /// <summary>
    /// Keeps the order of Rows, so index i means the same element in each reading.
    /// </summary>
    private static Vector3[] Positions(SceneRefs r) => Array.ConvertAll(Rows(r), row => row.Node.GetChild(row.Child).LocalPosition);

    private static void Resize(SceneRefs r) => r.Notch.ResizeForX(r.Home.Rect!, r.Play.Rect!, r.GameOver.Rect!, r.More.Rect!, r.AchievementList.Rect!, r.AchievementUnlocked.Rect!);

    [Theory]
    [InlineData(1125, 2436, true)]  // 2.165
    [InlineData(1080, 2160, false)] // 2.0
    [InlineData(1080, 2400, false)] // 2.222
    [InlineData(1000, 2100, false)] // exactly 2.1
    [InlineData(1000, 2200, false)] // exactly 2.2
    [InlineData(2436, 1125, false)] // landscape
    public void The_notch_layout_moves_each_element_by_its_distance_only_when_height_over_width_lies_strictly_in_2_1_to_2_2(int width, int height, bool applies)
    {
        using var h = new GameHarness(new HarnessOptions { ScreenWidth = width, ScreenHeight = height });
        var r = h.Refs;
        // Read before the first step, while the elements are still where the scene put them.
        var built = Positions(r);
        h.Step(); // start-up applies the scene's own distances once
        AssertMoved(r, built, Positions(r), applies);

        // Distinct distances, so each row shows which one moved it.
        var n = r.Notch;
        (n.statMoveY, n.closeMoveY, n.objectiveMoveY, n.gameOverTextMoveY, n.gameMultiplierMoveY) = (1f, 2f, 4f, 8f, 16f);
        // The fifth row's element. The others are only shifted, while this one changes its height,
        // so its edges are checked too.
        var stretched = r.AchievementList.GetChild(1).Rect!;
        // Taken after the start-up layout, so that only the call below counts.
        var (offsetMin, offsetMax) = (stretched.OffsetMin, stretched.OffsetMax);
        var before = Positions(r);
        Resize(r);
        AssertMoved(r, before, Positions(r), applies);

        // The stretched element keeps its bottom edge and grows at the top.
        Assert.Equal(offsetMin.Y, stretched.OffsetMin.Y, 3);
        // The top edge rises by 4, the value given to objectiveMoveY. On a screen outside the
        // range it stays put.
        Assert.Equal(offsetMax.Y + (applies ? 4f : 0f), stretched.OffsetMax.Y, 3);
    }

    private static void AssertMoved(SceneRefs r, Vector3[] before, Vector3[] after, bool applies)
    {
        var rows = Rows(r);
        for (var i = 0; i < rows.Length; i++)
        {
            // The distance is read at the time of the check, so the notch script must still hold
            // the values that the layout used. The fifth row grows by 4 at the top only, which
            // lifts its pivot point by that share: with a pivot of 0.5 it would rise by 2.
            var dy = applies ? rows[i].Delta(r.Notch) : 0f;
            // Row 5 puts its bottom edge back, which takes its pivot back by the pivot's share.
            if (i == 4) dy *= rows[i].Node.GetChild(rows[i].Child).Rect!.Pivot.Y;
            // Height is compared with a tolerance because of float sums, but X must be exactly
            // unchanged and Z exactly zero.
            Assert.True(MathF.Abs(after[i].Y - before[i].Y - dy) < 1e-3f && after[i].X == before[i].X && after[i].Z == 0,
                $"row {i + 1}: {before[i]} -> {after[i]}, expected a rise of {dy}");
        }
    }

    [Fact]
    public void Notch_layout_with_zero_distances_moves_nothing()
    {
        // This screen lies within the range, so the layout does run, and only the zero distances
        // keep the elements still.
        using var h = new GameHarness(new HarnessOptions { ScreenWidth = 1125, ScreenHeight = 2436 });
        var r = h.Refs;
        h.Step();
        var n = r.Notch;
        (n.statMoveY, n.closeMoveY, n.objectiveMoveY, n.gameOverTextMoveY, n.gameMultiplierMoveY) = (0f, 0f, 0f, 0f, 0f);
        var before = Positions(r);
        Resize(r);
        Assert.Equal(before, Positions(r));
        Assert.All(Positions(r), p => Assert.Equal(0f, p.Z));
    }

    [Fact]
    public void The_frame_time_overlay_is_only_there_when_asked_for()
    {
        using var h = new GameHarness();
        h.Step();
        // Both the component and its label must be missing, so nothing is drawn for it either.
        Assert.Null(h.Refs.FpsOverlay);
        Assert.Equal(0, h.Scene.Gui.LabelCount);
    }

    [Theory]
    [InlineData(1080, 1f / 60f, 1)]
    [InlineData(1080, 1f / 30f, 10)]
    [InlineData(960, 0.05f, 45)]
    public void The_overlay_smooths_the_frame_time_and_sizes_its_label_by_the_screen_height(int screenHeight, float frameTime, int frames)
    {
        using var h = new GameHarness(new HarnessOptions { FpsOverlay = true, ScreenWidth = 540, ScreenHeight = screenHeight, FrameTime = frameTime });
        h.Step(frames);
        var fps = h.Refs.FpsOverlay!;
        // The smoothed value starts at zero and closes a tenth of the gap each frame, which leaves
        // 0.9 to the power of n after n frames. At 1/30 second, ten frames reach about 65 percent,
        // or 0.0217.
        Assert.Equal(frameTime * (1 - MathF.Pow(0.9f, frames)), fps.SmoothedFrameTime, 5);

        var label = h.Scene.Gui.GetLabel(0);
        // Two percent of the height in whole numbers, rounded down: 1080 gives 21 and 960 gives
        // 19.
        var size = screenHeight * 2 / 100;
        Assert.Equal(size, label.FontSize);
        Assert.Equal(new RectF(0, 0, 540, size), label.Rect);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Color(1, 1, 1, 1), label.Color);
        // The label holds the very string that Text returns, not an equal copy.
        Assert.Same(fps.Text(), label.Text);
    }

    [Fact]
    public void The_overlay_text_shows_milliseconds_to_a_tenth_and_whole_frames_per_second()
    {
        using var h = new GameHarness(new HarnessOptions { FpsOverlay = true, FrameTime = 0.0166f });
        // After 300 frames the smoothing has all but settled on 0.0166 seconds. That is 16.6 ms,
        // and 1 / 0.0166 is about 60.2, shown as 60.
        h.Step(300);
        Assert.Equal("16.6 ms (60 fps)", h.Scene.Gui.GetLabel(0).Text);
        var shown = h.Refs.FpsOverlay!.Text();
        h.Step();
        Assert.Same(shown, h.Refs.FpsOverlay!.Text()); // unchanged text, no new string
        // The counter covers this thread only. Text has already run above, so the cost of its
        // first call stays out of the measurement.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) h.Refs.FpsOverlay!.Text();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    [Fact]
    public void Hooks_play_their_sources_at_their_volumes_and_show_the_best_score_particles()
    {
        using var h = new GameHarness();
        h.Step();
        var over = h.Refs.GameOverHooks;
        over.PlayGameOverEffect();
        Assert.True(over.shareSound.IsPlaying);
        Assert.Equal(0.4f, over.shareSound.Volume);
        // Both effects play through the same source, and each sets its own volume. Playing the
        // first again shows that the 0.6 does not stick.
        over.PlayShareSound();
        Assert.Equal(0.6f, over.shareSound.Volume);
        over.PlayGameOverEffect();
        Assert.Equal(0.4f, over.shareSound.Volume);

        // Hidden first, so that PlayBestEffect has to turn the particles on itself.
        over.HideParticles();
        Assert.False(over.first.Owner.ActiveSelf || over.second.Owner.ActiveSelf);
        over.PlayBestEffect();
        Assert.True(over.first.Owner.ActiveSelf && over.second.Owner.ActiveSelf);
        Assert.True(over.first.IsPlaying && over.second.IsPlaying);
        // The sound of the best score sits on the same object as the first particles.
        Assert.True(over.first.Owner.RequireComponent<AudioSource>().IsPlaying);

        var home = h.Refs.HomeHooks;
        var spark = h.Refs.Home.RequireComponent<AudioSource>();
        home.IncreaseSound();
        Assert.Equal(1f, spark.Volume);
        Assert.False(spark.IsPlaying, "raising the volume does not start it");
        // Starting the music also sets the volume, which takes it from 1 back to 0.6.
        home.StartMusic();
        Assert.True(spark.IsPlaying);
        Assert.Equal(0.6f, spark.Volume);
        var pulse = home.Play.Owner.RequireComponent<Animator>();
        // Pausing switches the animator of the Play button off, and starting switches it on again.
        home.AnimationPause();
        Assert.False(pulse.Enabled);
        home.AnimationStart();
        Assert.True(pulse.Enabled);
    }
}
