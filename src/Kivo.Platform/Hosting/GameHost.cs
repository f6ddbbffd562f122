using System.Globalization;
using System.Runtime;
using Kivo.Platform.Ui;

namespace Kivo.Platform.Hosting;

/// <summary>
/// The frame loop every window runs: steps the scene once per frame, paces the frames, sleeps
/// while nobody can see the window, saves the records when the player leaves and on quit, and
/// lets go of the pictures of sizes the window no longer has. The window (<see cref="IGameWindow"/>)
/// supplies only events, presenting, a clock and sound.
/// </summary>
public sealed class GameHost
{
    /// <summary>The frame rate when the game asks for none.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>How long the window keeps one size before the pictures of the sizes it had are let go.</summary>
    public const ulong SettleNs = 500_000_000;

    /// <summary>How long a sleeping host waits for the window's return before it looks for a signal to stop.</summary>
    public const ulong AsleepPollNs = 100_000_000;

    /// <summary>
    /// The longest a resting scene goes unstepped: less than the clock's stall clamp, so the time
    /// rested reaches the game whole, and short enough that a change no routine announced (a
    /// background task's result, say) shows soon.
    /// </summary>
    public const ulong MaxRestNs = 250_000_000;

    private readonly Scene scene;
    private readonly IGameWindow window;
    private readonly FramePacer pacer;
    private readonly LastFrame shown = new();
    private readonly FrameDamage damage = new();
    private bool frameUnchanged;
    private volatile bool stopRequested;
    private ulong last;
    private float dt = 1f / DefaultFrameRate;
    private bool started;
    // When the last resize is taken to have settled (0: none pending), on the window's clock.
    private ulong settleAt;

    /// <summary>A host stepping <paramref name="scene"/> in <paramref name="window"/>; each drawn list is presented there.</summary>
    public GameHost(Scene scene, IGameWindow window)
    {
        this.scene = scene;
        this.window = window;
        pacer = new FramePacer(window);
        scene.Present += Present;
    }

    /// <summary>Every frame lasts this many seconds of game clock, whatever the window's clock says (tests); null: as measured.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Stop after this many stepped frames; 0 runs until asked to stop.</summary>
    public long FrameLimit { get; init; }

    /// <summary>Where the host says when it falls asleep, wakes and sees a size settle; null says nothing.</summary>
    public TextWriter? TestLog { get; init; }

    /// <summary>Frames stepped (and drawn) since the host started.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>True while nobody can see the window and nothing is stepped.</summary>
    public bool Asleep { get; private set; }

    /// <summary>Frames whose list differed from the one shown, so were drawn and presented.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Whether a still scene goes unstepped until an input or its next timed change (on unless turned off; never with a fixed frame time).</summary>
    public bool RestWhenStill { get; init; } = true;

    /// <summary>True once the host was asked to stop, or its frame budget is spent.</summary>
    public bool StopRequested => stopRequested;

    /// <summary>Asks the loop to stop after the frame in progress, as closing the window does; safe from any thread.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Stops presenting the scene's frames in the window.</summary>
    public void Detach() => scene.Present -= Present;

    /// <summary>Runs frames until asked to stop, then saves the records; returns the exit code (0).</summary>
    public int Run()
    {
        while (RunFrame()) { }
        scene.Prefs.Save();
        return 0;
    }

    /// <summary>One turn of the loop: events, then a frame stepped and paced (or, while away, a wait); false once the host is to stop.</summary>
    public bool RunFrame()
    {
        if (!started)
        {
            started = true;
            last = window.NowNs;
        }
        if (stopRequested) return false;
        var signals = window.PollEvents();
        // The player may not come back: keep the records safe now.
        if ((signals & WindowSignals.Left) != 0) scene.Prefs.Save();
        if ((signals & WindowSignals.Quit) != 0) stopRequested = true;
        // What the window showed is gone: the next frame is presented whatever it holds.
        if ((signals & WindowSignals.Exposed) != 0) shown.Forget();
        if (stopRequested) return false;

        if (window.Away)
        {
            if (!Asleep)
            {
                // One frame tells the game that the window went (it pauses a game in play);
                // then nothing is stepped, drawn or played until the window is back.
                Step();
                window.PauseAudio();
                Asleep = true;
                TestLog?.WriteLine(SleepLine("asleep"));
            }
            // Woken by the window's return, or soon enough to see a signal to stop.
            window.WaitForEvents(AsleepPollNs);
            return true;
        }
        if (Asleep)
        {
            Asleep = false;
            window.ResumeAudio();
            // The time away is not the game's: the clock goes on from where it stopped.
            last = window.NowNs;
            dt = 1f / DefaultFrameRate;
            shown.Forget();
            TestLog?.WriteLine(SleepLine("awake"));
        }

        if (window.UpdateLayout())
        {
            shown.Forget();
            // What is drawn from now on is marked; what stays unmarked once the size settles goes.
            ReleaseOtherSizes(settled: false);
            settleAt = window.NowNs + SettleNs;
        }
        if (settleAt != 0 && window.NowNs >= settleAt)
        {
            settleAt = 0;
            ReleaseOtherSizes(settled: true);
        }

        Step();
        if (FrameLimit > 0 && FramesDrawn >= FrameLimit)
        {
            stopRequested = true;
            return false;
        }

        if (RestWhenStill && FixedFrameTime == null && frameUnchanged && scene.IsResting(out var dueIn)) Rest(dueIn);
        else pacer.Wait(scene.Clock.TargetFrameRate > 0 ? scene.Clock.TargetFrameRate : DefaultFrameRate, !frameUnchanged);
        var now = window.NowNs;
        dt = (float)((now - last) / 1e9);
        last = now;
        return true;
    }

    // Nothing on screen can change before an input or the scene's next timed change: wait for
    // whichever comes first (at most MaxRestNs), feeding the sound device meanwhile. The next step
    // then takes the whole time rested, so the clock and the routines see the same time in total.
    private void Rest(double dueInSeconds)
    {
        var now = window.NowNs;
        var rest = dueInSeconds >= MaxRestNs / 1e9 ? MaxRestNs : (ulong)Math.Ceiling(dueInSeconds * 1e9);
        var until = now + rest;
        var refill = window.AudioRefillNs;
        while (now < until && !stopRequested)
        {
            var wait = until - now;
            if (refill > 0 && refill < wait) wait = refill;
            if (window.WaitForEvents(wait)) return;
            window.PumpAudio();
            now = window.NowNs;
        }
    }

    private void Present(DrawList list)
    {
        frameUnchanged = !shown.Empty && shown.Matches(list);
        // The window may have drawn part of the last frame provisionally (a picture not yet at its
        // size): it is presented again, the window adding what it still owes.
        if (frameUnchanged && !window.RedrawWanted) return;
        if (frameUnchanged) damage.Compute(shown, list); // nothing of the list changed
        else
        {
            damage.Compute(shown, list);
            shown.Keep(list);
        }
        frameUnchanged = false;
        window.Present(list, damage);
        FramesPresented++;
    }

    private void Step()
    {
        scene.Step(FixedFrameTime ?? dt);
        window.PumpAudio();
        FramesDrawn++;
    }

    private string SleepLine(string state) => string.Create(CultureInfo.InvariantCulture,
        $"host {state} frames={FramesDrawn} clock={scene.Clock.TimeAsDouble:0.000}");

    /// <summary>
    /// Glyph atlases and textures are made per size shown. Each sweep drops those not drawn since
    /// the one before: one at each resize starts the count, and one once the size has settled lets
    /// go of every earlier size's, handing the memory back to the system.
    /// </summary>
    private void ReleaseOtherSizes(bool settled)
    {
        window.SweepTextures();
        var dropped = scene.DefaultFont?.SweepAtlases() ?? 0;
        dropped += Font.Fallback().SweepAtlases();
        if (!settled) return;
        if (dropped > 0)
        {
            // A one-off, while nothing is being resized: the freed atlases are large objects, and
            // only a compacting collection gives their pages back.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        if (TestLog == null) return;
        var (w, h) = window.OutputSize;
        TestLog.WriteLine($"window settled {w}x{h}");
    }
}
