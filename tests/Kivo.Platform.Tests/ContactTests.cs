/*
 * Runs small scenes one frame at a time and checks which contact reports reach the objects that
 * listen. A test places shapes through Field, steps, and compares the ".enter:" lines that the
 * probes wrote into the shared log; most comparisons are of whole arrays, so the order of the
 * reports counts too. Positions and active states are changed directly between steps, and the next
 * step has to notice. Field is built anew in every test, so no contact carries over.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class ContactTests
{
    /// <summary>
    /// A circle parked here touches nothing near the origin, since two default circles meet at a
    /// distance of 1 at most.
    /// </summary>
    private static readonly Vector3 Far = new(100, 0, 0);

    private sealed class Field
    {
        public readonly Scene Scene = new();
        public readonly List<string> Log = new();

        /// <summary>
        /// The position is a world position, also under a parent: the dots of a pair at height 5
        /// are themselves given height 5. Without listen the object gets no probe, so reports made
        /// to it leave no line in the log.
        /// </summary>
        public SceneObject Circle(string name, Vector3 at, SceneObject? parent = null, bool listen = true)
        {
            var o = Scene.CreateObject(name, parent);
            o.Position = at;
            o.AddComponent<CircleShape>();
            if (listen) o.AddProbe(name, Log);
            return o;
        }

        /// <summary>Steps one frame and returns only the contact reports of that frame.</summary>
        public string[] Step()
        {
            Log.Clear();
            Scene.Step(1f / 60f);
            return Log.Where(l => l.Contains(".enter:", StringComparison.Ordinal)).ToArray();
        }
    }

    [Fact]
    public void One_begin_per_pair_goes_to_both_bodies_naming_the_other_in_a_fixed_order()
    {
        // The circle a is created first but parked away, so the first frame holds only b and c,
        // 0.6 apart.
        var f = new Field();
        var a = f.Circle("a", Far);
        var b = f.Circle("b", Vector3.Zero);
        f.Circle("c", new Vector3(0.6f, 0, 0));
        Assert.Equal(new[] { "b.enter:c", "c.enter:b" }, f.Step());

        // Now a is 0.5 from b but 1.1 from c, so one new pair begins; b and c still touch and must
        // stay silent.
        a.Position = new Vector3(-0.5f, 0, 0);
        Assert.Equal(new[] { "a.enter:b", "b.enter:a" }, f.Step());
        Assert.Empty(f.Step()); // still touching: nothing new
        Assert.NotNull(b);
    }

    [Fact]
    public void Several_shapes_under_one_body_make_one_body()
    {
        // A pair body with two dots lands on one wheel shape.
        var f = new Field();
        var wheel = f.Scene.CreateObject("wheel");
        wheel.AddComponent<BoxShape>().Size = new Vector2(4, 1);
        wheel.AddProbe("wheel", f.Log);
        var pair = f.Scene.CreateObject("pair");
        // The Body sits on the parent and the dots carry only shapes, so their contacts are
        // reported to pair and under its name.
        pair.AddComponent<Body>();
        pair.AddProbe("pair", f.Log);
        pair.Position = new Vector3(0, 5, 0);
        f.Circle("dot0", new Vector3(-1, 5, 0), pair, listen: false);
        f.Circle("dot1", new Vector3(1, 5, 0), pair, listen: false);
        Assert.Empty(f.Step());

        // The dots have radius 0.5 and now reach down to 0.4, below the wheel's top edge at 0.5.
        pair.Position = new Vector3(0, 0.9f, 0);
        // Reports are given per pair of shapes: two dots on one box, each told to both sides, make
        // four lines, and none names a dot.
        Assert.Equal(new[] { "wheel.enter:pair", "pair.enter:wheel", "wheel.enter:pair", "pair.enter:wheel" }, f.Step());
        Assert.Empty(f.Step());
    }

    [Fact]
    public void Shapes_of_the_same_body_never_touch_each_other()
    {
        var f = new Field();
        var body = f.Scene.CreateObject("body");
        body.AddComponent<Body>();
        body.AddProbe("body", f.Log);
        // The circles are 0.2 apart and overlap deeply, so only their common Body can keep the log
        // empty.
        f.Circle("left", Vector3.Zero, body, listen: false);
        f.Circle("right", new Vector3(0.2f, 0, 0), body, listen: false);
        Assert.Empty(f.Step());
    }

    [Fact]
    public void A_pair_that_separates_can_begin_again()
    {
        var f = new Field();
        var a = f.Circle("a", Vector3.Zero);
        f.Circle("b", new Vector3(0.5f, 0, 0));
        Assert.Equal(2, f.Step().Length);
        // A whole step apart is needed to end the pair; without it the last step would see a
        // contact that merely goes on.
        a.Position = Far;
        Assert.Empty(f.Step());
        a.Position = Vector3.Zero;
        Assert.Equal(new[] { "a.enter:b", "b.enter:a" }, f.Step());
    }

    public enum Off { OwnObject, Parent, Shape, BodyObject }

    [Theory]
    [InlineData(Off.OwnObject)]
    [InlineData(Off.Parent)]
    [InlineData(Off.Shape)]
    [InlineData(Off.BodyObject)]
    public void An_inactive_party_takes_part_in_nothing_and_begins_when_active_again(Off what)
    {
        var f = new Field();
        var holder = f.Scene.CreateObject("holder");
        // With a Body on the holder, the shape of a reports as "holder"; in the other cases it
        // reports as "a", although the holder has a probe as well.
        if (what == Off.BodyObject) holder.AddComponent<Body>();
        holder.AddProbe("holder", f.Log);
        var a = f.Circle("a", Vector3.Zero, holder);
        f.Circle("b", new Vector3(0.5f, 0, 0));
        void Switch(bool on)
        {
            switch (what)
            {
                case Off.OwnObject: a.SetActive(on); break;
                case Off.Parent: holder.SetActive(on); break;
                case Off.Shape: a.GetComponent<CircleShape>()!.Enabled = on; break;
                case Off.BodyObject: holder.SetActive(on); break;
            }
        }
        Switch(false);
        Assert.Empty(f.Step());
        // The pair must not be counted as an overlap either, so it is not merely kept silent.
        Assert.Equal(0, f.Scene.Contacts.OverlapCount);

        Switch(true);
        var reports = f.Step();
        var expected = what == Off.BodyObject ? new[] { "holder.enter:b", "b.enter:holder" } : new[] { "a.enter:b", "b.enter:a" };
        Assert.Equal(expected, reports);

        Switch(false);
        Assert.Empty(f.Step());
        Switch(true);
        Assert.Equal(expected, f.Step()); // off and on again is a new contact
    }

    [Fact]
    public void Two_solid_shapes_report_nothing()
    {
        var f = new Field();
        // Both circles share one position, so the overlap is certain and only the cleared trigger
        // flags hold the report back.
        f.Circle("a", Vector3.Zero).GetComponent<CircleShape>()!.IsTrigger = false;
        f.Circle("b", Vector3.Zero).GetComponent<CircleShape>()!.IsTrigger = false;
        Assert.Empty(f.Step());
    }

    [Fact]
    public void A_handler_that_removes_a_shape_does_not_cost_another_pair_its_report()
    {
        var f = new Field();
        var wheel = f.Circle("wheel", Vector3.Zero);
        var d0 = f.Circle("d0", new Vector3(0.5f, 0, 0), listen: false);
        var d1 = f.Circle("d1", new Vector3(-0.5f, 0, 0), listen: false);
        // The shape of d0 goes away while the frame's reports are still being handed out, and the
        // report for d1 must come all the same.
        wheel.GetComponent<Probe>()!.OnTrigger = (_, other) =>
        {
            if (other == d0) d0.RemoveComponent<CircleShape>();
        };
        Assert.Equal(new[] { "wheel.enter:d0", "wheel.enter:d1" }, f.Step());
        Assert.NotNull(d1);
    }

    [Theory]
    [InlineData(0f, 1.0f, true)] // circles touching at one point count
    [InlineData(0f, 1.01f, false)]
    [InlineData(1f, 0.99f, true)] // box (1 wide) and circle: edge to edge
    [InlineData(1f, 1.01f, false)]
    public void Shapes_touch_when_their_edges_meet(float boxSize, float distance, bool touch)
    {
        var f = new Field();
        var a = f.Scene.CreateObject("a");
        // A size of 0 selects a circle. A box 1 wide and a circle both reach 0.5 from their
        // centre, so either kind meets b at distance 1.
        if (boxSize > 0) a.AddComponent<BoxShape>().Size = new Vector2(boxSize, boxSize);
        else a.AddComponent<CircleShape>();
        a.AddProbe("a", f.Log);
        f.Circle("b", new Vector3(distance, 0, 0));
        Assert.Equal(touch ? 2 : 0, f.Step().Length);
    }
}
