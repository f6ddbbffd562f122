/*
 * Checks when behaviours get their awake, start and update steps, and which objects a search by
 * tag finds. Probes added with AddProbe write entries such as "a.start" into a shared log, and
 * their callbacks add or remove behaviours in the middle of a step. A test builds a scene, calls
 * Step for each frame and compares the log, so the order of entries is what is verified. Clearing
 * the log between steps separates one frame from the next.
 */
using Xunit;

namespace Kivo.Platform.Tests;

public class BehaviourTests
{
    [Fact]
    public void Creation_start_and_frame_steps_run_in_creation_order_across_objects()
    {
        var scene = new Scene();
        var log = new List<string>();
        scene.BeginLoading();
        var first = scene.CreateObject("first");
        var second = scene.CreateObject("second");
        // The probes are added alternately to the second and the first object, so the expected a,
        // b, c shows that the order follows the adding of behaviours, not the order or grouping of
        // the objects.
        second.AddProbe("a", log);
        first.AddProbe("b", log);
        second.AddProbe("c", log);
        Assert.Empty(log); // creation steps wait until the builder is done
        scene.EndLoading();
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(new[]
        {
            "a.awake", "b.awake", "c.awake",
            "a.start", "b.start", "c.start",
            "a.update", "b.update", "c.update",
            "a.update", "b.update", "c.update",
        }, log);
    }

    /// <summary>
    /// The place from which the late behaviour is added: a frame step, a resumed routine or a
    /// trigger callback between two shapes.
    /// </summary>
    public enum AddedFrom { Update, Routine, Contact }

    [Theory]
    [InlineData(AddedFrom.Update)]
    [InlineData(AddedFrom.Routine)]
    [InlineData(AddedFrom.Contact)]
    public void A_behaviour_added_while_running_starts_before_its_first_frame_step(AddedFrom from)
    {
        var scene = new Scene();
        var log = new List<string>();
        var host = scene.CreateObject("host");
        void AddLate(SceneObject on) => on.AddProbe("late", log);
        // The yield puts the adding off to a later resume, so it happens while routines are run
        // and not inside the start step that launched this one.
        System.Collections.IEnumerator Later()
        {
            yield return null;
            AddLate(host);
        }
        var early = host.AddProbe("early", log, p =>
        {
            // The frame count is already 2 during the second step, so the adding falls in the step
            // after the log is cleared.
            if (from == AddedFrom.Update) p.OnUpdate = self => { if (scene.Clock.FrameCount == 2) AddLate(host); };
            if (from == AddedFrom.Routine) p.OnStart = self => self.StartRoutine(Later());
            if (from == AddedFrom.Contact) p.OnTrigger = (_, _) => AddLate(host);
        });
        if (from == AddedFrom.Contact)
        {
            host.AddComponent<CircleShape>();
            var other = scene.CreateObject("other");
            // The shapes begin 5 apart so that the first step sees no contact. Moving the other
            // object onto the host afterwards makes the contact begin in the next step.
            other.Position = new System.Numerics.Vector3(5, 0, 0);
            other.AddComponent<CircleShape>();
            scene.Step(0.1f);
            other.Position = default;
        }
        else scene.Step(0.1f);
        log.Clear();

        scene.Step(0.1f); // the frame where it is added
        scene.Step(0.1f);

        var added = log.IndexOf("late.awake");
        Assert.True(added >= 0);
        // If the start were missing, IndexOf would give -1 and this check would pass on an empty
        // list; the sequence below catches that case.
        Assert.DoesNotContain("late.update", log.Take(log.IndexOf("late.start")));
        // The late start comes ahead of the whole round of updates, even that of the older probe,
        // and the late update then takes its place after it.
        Assert.Equal(new[] { "late.start", "early.update", "late.update" }, log.SkipWhile(l => l != "late.start").Take(3));
        Assert.Single(log, "late.start");
    }

    [Fact]
    public void A_behaviour_added_in_a_start_step_starts_in_the_same_frame()
    {
        var scene = new Scene();
        var log = new List<string>();
        var host = scene.CreateObject("host");
        host.AddProbe("a", log, p => p.OnStart = self => self.Owner.AddProbe("b", log));
        scene.Step(0.1f);
        // The start phase also takes in behaviours added while it runs: b awakes at once, starts
        // after a, and both are updated in the same frame.
        Assert.Equal(new[] { "a.awake", "a.start", "b.awake", "b.start", "a.update", "b.update" }, log);
    }

    /// <summary>
    /// Named from the view of b, the probe that does the removing: itself, a before it or c after
    /// it.
    /// </summary>
    public enum Removed { Self, Earlier, Later }

    [Theory]
    [InlineData(Removed.Self)]
    [InlineData(Removed.Earlier)]
    [InlineData(Removed.Later)]
    public void A_removed_behaviour_is_not_updated_and_the_others_still_are(Removed which)
    {
        var scene = new Scene();
        var log = new List<string>();
        var o = scene.CreateObject("o");
        var a = o.AddProbe("a", log);
        var b = o.AddProbe("b", log);
        var c = o.AddProbe("c", log);
        o.AddProbe("d", log);
        var victim = which switch { Removed.Self => b, Removed.Earlier => a, _ => c };
        // Removing during the round changes the set being walked. If positions simply shifted, the
        // probe after the removed one could be skipped, which is why d and the full order are
        // checked.
        b.OnUpdate = self => { if (scene.Clock.FrameCount == 2) o.RemoveComponent(victim); };
        scene.Step(0.1f);
        log.Clear();

        scene.Step(0.1f);
        var frame2 = log.ToArray();
        log.Clear();
        scene.Step(0.1f);

        // In frame 2 a and b have had their update by the time of the removal, so they still
        // appear. Just c, whose turn had not come, is missing.
        var expected2 = which == Removed.Later ? new[] { "a.update", "b.update", "d.update" } : new[] { "a.update", "b.update", "c.update", "d.update" };
        Assert.Equal(expected2, frame2);
        Assert.DoesNotContain(victim.Id + ".update", log);
        // Three of the four probes are left, each with one update in the third frame.
        Assert.Equal(3, log.Count);
        Assert.False(victim.IsAttached);
        Assert.Null(o.Components.FirstOrDefault(x => x == victim));
    }

    [Fact]
    public void A_behaviour_removed_before_its_start_never_starts_and_the_next_one_does()
    {
        var scene = new Scene();
        var log = new List<string>();
        var o = scene.CreateObject("o");
        Probe? b = null;
        o.AddProbe("a", log, p => p.OnStart = _ => o.RemoveComponent(p));
        // The callback reads b when the step runs, by which time the variable is assigned.
        b = o.AddProbe("b", log, p => p.OnStart = _ => o.RemoveComponent(b!));
        o.AddProbe("c", log);
        scene.Step(0.1f);
        // Both a and b remove themselves inside their start step, so their start is logged but no
        // update follows. The start of c shows that the walk does not skip the next behaviour
        // after a removal.
        Assert.Equal(new[] { "a.awake", "b.awake", "c.awake", "a.start", "b.start", "c.start", "c.update" }, log);
    }

    [Fact]
    public void Inactive_and_disabled_behaviours_wait_for_their_start_and_frame_steps()
    {
        var scene = new Scene();
        var log = new List<string>();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        var onChild = child.AddProbe("child", log);
        // Disabled while it is being set up, and still its awake is logged; disabling holds back
        // start and update.
        var disabled = scene.CreateObject("other").AddProbe("off", log, p => p.Enabled = false);
        parent.SetActive(false);
        scene.Step(0.1f);
        Assert.Equal(new[] { "child.awake", "off.awake" }, log);

        log.Clear();
        // Activating the parent is enough for the child, whose own flag was never changed. The
        // starts that were held back then run in creation order, before the updates of that frame.
        parent.SetActive(true);
        disabled.Enabled = true;
        scene.Step(0.1f);
        Assert.Equal(new[] { "child.start", "off.start", "child.update", "off.update" }, log);
        Assert.NotNull(onChild);
    }

    [Theory]
    [InlineData("", "a,b1,c")]
    [InlineData("a", "b1,c")]
    [InlineData("b", "a,c")] // b1 is active itself, but its parent is not
    [InlineData("a,b", "c")]
    [InlineData("root", "c")]
    [InlineData("a,b1,c", "")]
    public void Find_by_tag_finds_only_active_objects_in_hierarchy_order(string inactive, string expected)
    {
        // root ─┬─ a(X)
        //       └─ b ── b1(X)
        // c(X)            (a second root)
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root);
        var b = scene.CreateObject("b", root);
        var b1 = scene.CreateObject("b1", b);
        var c = scene.CreateObject("c");
        a.Tag = b1.Tag = c.Tag = "X";
        // The different tag keeps b out of the results, so it matters here just as the parent of
        // b1.
        b.Tag = "Y";
        var byName = new[] { root, a, b, b1, c }.ToDictionary(o => o.Name);
        foreach (var name in inactive.Split(',', StringSplitOptions.RemoveEmptyEntries)) byName[name].SetActive(false);

        var all = new List<SceneObject>();
        scene.FindAllWithTag("X", all);

        var names = expected.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(names, all.Select(o => o.Name));
        // The single search must agree with the first entry of the full list, and give null when
        // nothing is expected.
        Assert.Equal(names.FirstOrDefault(), scene.FindWithTag("X")?.Name);
    }
}
