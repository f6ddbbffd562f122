using System.Collections;
using System.Numerics;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>One frame of the platform runs its phases in a fixed order; scripts lean on it.</summary>
public class FrameOrderTests
{
    private sealed class GuiLogger : Behaviour
    {
        public List<string>? Log;

        protected internal override void OnGui(Gui gui) => Log!.Add("gui");
    }

    private sealed class AnimationHooks : Behaviour
    {
        public List<string>? Log;

        public void Hit() => Log!.Add("animation event");
    }

    [Fact]
    public void A_frame_runs_input_starts_contacts_steps_routines_tweens_animators_the_gui_pass_and_the_end_of_frame_in_that_order()
    {
        // Each phase, and what it writes to the log when it runs in the frame under test.
        (string Phase, string Line)[] phases =
        [
            ("input", "input FocusLost"),
            ("start steps", "late.start"),
            ("contacts", "body.enter:visitor"),
            ("per-frame steps", "body.update"),
            ("per-frame steps", "late.update"),
            ("routines", "routine"),
            ("tweens", "tween done"),
            ("animators", "animation event"),
            ("immediate-mode pass", "gui"),
            ("draw list presented", "present"),
            ("end of frame", "end of frame"),
        ];

        var scene = new Scene();
        var log = new List<string>();
        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.05f);
            log.Add("routine");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }

        var body = scene.CreateObject("body");
        body.AddComponent<CircleShape>();
        body.AddProbe("body", log, p => p.OnStart = self => self.StartRoutine(Routine()));
        var visitor = scene.CreateObject("visitor");
        visitor.Position = new Vector3(100, 0, 0);
        visitor.AddComponent<CircleShape>();
        visitor.TweenScale(new Vector3(2, 2, 1), 0.05f).OnComplete(() => log.Add("tween done"));
        var animated = scene.CreateObject("animated");
        animated.AddComponent<Animator>().AddState("S", new AnimationClip("c", 1f).Event(0.05f, "Hit")).Play("S");
        animated.AddComponent<AnimationHooks>().Log = log;
        scene.CreateObject("gui").AddComponent<GuiLogger>().Log = log;
        scene.Input.WindowEvent += kind => log.Add("input " + kind);
        scene.Present += _ => log.Add("present");
        scene.Step(1f / 60f);

        // The frame under test: an event queued, a behaviour new, a contact begun, and the routine,
        // the tween and the animation event all due within its time step.
        scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        scene.CreateObject("late").AddProbe("late", log);
        visitor.Position = Vector3.Zero;
        log.Clear();
        scene.Step(0.1f);

        Assert.Equal(phases.Select(p => p.Line), log);
    }
}
