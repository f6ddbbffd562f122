using Kivo.Platform;

namespace Kivo.Testing;

/// <summary>The game held in one of its steady states, for allocation guards and frame benchmarks.</summary>
public enum SteadyState { Play, Home, GameOver }

/// <summary>
/// Brings a harness to a steady state and keeps it there frame after frame: on the play screen the
/// pair falls, the wheel turns, the dots' particles run and the score fades as the pair nears the
/// wheel (the pair is lifted back before it lands, so no game ends and no score text changes).
/// </summary>
public sealed class SteadyDriver
{
    private readonly GameHarness h;
    private int turns;

    public SteadyDriver(GameHarness harness, SteadyState state)
    {
        h = harness;
        State = state;
        switch (state)
        {
            case SteadyState.Play:
                h.StartPlaying();
                h.Refs.Ui.score.Text = "12";
                break;
            case SteadyState.Home:
                if (!h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 10f))
                    throw new TimeoutException("no home screen");
                break;
            case SteadyState.GameOver:
                h.StartPlaying();
                if (!h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f)) throw new TimeoutException("no game over");
                break;
        }
    }

    public SteadyState State { get; }

    /// <summary>Steps enough frames that start steps, first layouts, pools and entry animations are behind.</summary>
    public void WarmUp(int frames = 600)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>One frame of the state.</summary>
    public void Frame()
    {
        if (State == SteadyState.Play) KeepPlaying();
        h.Scene.Step(h.FrameTime);
    }

    private void KeepPlaying()
    {
        var pair = h.Refs.Pair;
        var wheel = h.Refs.Wheel;
        // Lifted back a little before it reaches the gears: it keeps falling and never lands.
        if (pair.Owner.Position.Y < pair.gearPosition.Y + 1.2f) pair.Owner.Position = pair.start;
        if (!wheel.animating) h.Scene.Input.PressKey(turns++ % 2 == 0 ? Key.Left : Key.Right);
    }
}
