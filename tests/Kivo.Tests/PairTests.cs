/*
 * Tests the falling pair of dots: how it is dealt, coloured, speeded up, sent back and stopped.
 * Each test builds its own WheelRig, sets the state it needs, deals with initializeBalls or its
 * tutorial counterpart, and then runs frames or lands the pair. A deal reads the score from the
 * label's text, so the text must be set first. The standard speed is carried from one deal to the
 * next, which is why some tests deal many times on one rig and others set the speed by hand.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Game.Art;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class PairTests
{
    [Fact]
    public void Set_up_aims_the_pair_at_the_middle_of_the_red_and_blue_gears()
    {
        var rig = new WheelRig();
        Assert.Equal(new Vector3(0, 4.2f, 0), rig.Ball.start);
        Assert.Equal(new Vector3(0, -1.3f, 0), rig.Ball.gearPosition);
        // From 4.2 down to -1.3 gives a fall of 5.5 units, the full length that the fading of the
        // score is measured against.
        Assert.Equal(rig.Ball.gearPosition - rig.Ball.start, rig.Ball.max);
        Assert.Equal(1.8f, rig.Ball.maxSpeed);
        Assert.Equal(("Foreground", 2), (rig.Ball.trail.SortingLayer, rig.Ball.trail.SortingOrder));
        // Not dealt yet: the pair waits.
        rig.Frames(10);
        Assert.Equal(rig.Ball.start, rig.Pair.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_pair_falls_at_1_5_with_colours_that_one_move_brings_to_the_top(int seed)
    {
        var rig = new WheelRig(seed);
        rig.Ball.initializeBalls();
        Assert.Equal(1.5f, rig.Ball.speed);
        Assert.Equal(PredefinedMoves.None, rig.Ball.currentMove);
        var dealt = new[] { rig.Ball.balls[0].Tag, rig.Ball.balls[1].Tag };
        var patterns = new[] { PredefinedMoves.Same, PredefinedMoves.LeftToRight, PredefinedMoves.RightToLeft, PredefinedMoves.DoubleTap, PredefinedMoves.DoubleSwipe };
        // The two colours must equal, in order, what the wheel gives for at least one pattern. The
        // same colours the other way round would not count.
        Assert.Contains(patterns, p => rig.Wheel.getPredefinedMoveGears(p).SequenceEqual(dealt));
    }

    [Fact]
    public void The_speed_ladder_to_a_score_of_40()
    {
        var rig = new WheelRig();
        // Indexed by score. Each deal adds 0.1 until the cap for that score holds it: 1.8 up to
        // score 8, 2.2 up to 16, 2.6 up to 30, then 3.0. Score 3 reaches the first cap, and score
        // 9 moves on to 1.9.
        var expected = new[]
        {
            1.5f, 1.6f, 1.7f, 1.8f, 1.8f, 1.8f, 1.8f, 1.8f, 1.8f, // scores 0 to 8
            1.9f, 2.0f, 2.1f, 2.2f, 2.2f, 2.2f, 2.2f, 2.2f, // 9 to 16
            2.3f, 2.4f, 2.5f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, 2.6f, // 17 to 30
            2.7f, 2.8f, 2.9f, 3.0f, 3.0f, 3.0f, 3.0f, 3.0f, 3.0f, 3.0f, // 31 to 40
        };
        for (var score = 0; score <= 40; score++)
        {
            // A score of 0 is shown as no text. The same rig takes all the deals in turn, because
            // each speed builds on the one before.
            rig.Ui.score.Text = score == 0 ? "" : score.ToString();
            rig.Ball.initializeBalls();
            // The small tolerance allows for rounding in repeated float additions.
            Assert.True(Math.Abs(expected[score] - rig.Ball.speed) < 1e-4f, $"score {score}: {rig.Ball.speed}");
            Assert.Equal(rig.Ball.standardSpeed, rig.Ball.speed);
            Assert.True(rig.Ball.speed <= 3.0f);
        }
    }

    [Fact]
    public void A_cap_pulls_down_a_standard_speed_that_is_already_above_it()
    {
        var rig = new WheelRig();
        // The cap at score 5 is 1.8, so the deal brings 2.9 down to it instead of adding another
        // step.
        rig.Ball.standardSpeed = 2.9f;
        rig.Ui.score.Text = "5";
        rig.Ball.initializeBalls();
        Assert.Equal(1.8f, rig.Ball.speed);
    }

    [Fact]
    public void A_left_to_right_pattern_on_a_known_wheel_is_yellow_red_and_one_clockwise_turn_scores_it()
    {
        var rig = new WheelRig();
        // With each slot holding the same pattern, it makes no difference which one the deal uses.
        Array.Fill(rig.Ball.predefinedMoves, PredefinedMoves.LeftToRight);
        rig.Ball.initializeBalls();
        Assert.Equal(("Yellow", "Red"), (rig.Ball.balls[0].Tag, rig.Ball.balls[1].Tag));
        rig.Key(Key.Right);
        rig.Land();
        Assert.Equal("1", rig.Score);
    }

    [Fact]
    public void Random_pairs_from_a_score_of_5_always_have_two_colours()
    {
        var rig = new WheelRig();
        // From this score on the colours are drawn at random and not from a pattern, so many deals
        // are checked. After each one the field random is back at -1.
        rig.Ui.score.Text = "5";
        for (var i = 0; i < 50; i++)
        {
            rig.Ball.initializeBalls();
            Assert.NotEqual(rig.Ball.balls[0].Tag, rig.Ball.balls[1].Tag);
            Assert.Equal(-1, rig.Ball.random);
        }
    }

    [Fact]
    public void Random_colours_cover_all_four_and_avoid_the_previous_one()
    {
        var rig = new WheelRig();
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            // -1 matches no colour index and so excludes nothing, while passing 2 keeps 2 out.
            // Together the draws must show all four indices.
            seen.Add(rig.Ball.getRandom(-1));
            Assert.NotEqual(2, rig.Ball.getRandom(2));
        }
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Index 0 stands for Red and also for a name that is no colour, so a 0 does not prove that the
    /// name was known.
    /// </summary>
    [Theory]
    [InlineData("Red", 0)]
    [InlineData("Blue", 1)]
    [InlineData("Green", 2)]
    [InlineData("Yellow", 3)]
    [InlineData("red", 0)]
    [InlineData("", 0)]
    public void Colour_index_of_a_name(string name, int index) =>
        Assert.Equal(index, new WheelRig().Ball.GetIndex(name));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dealt_dot_takes_its_colour_everywhere_and_its_picture_by_the_shape_switch(bool shapes)
    {
        var rig = new WheelRig();
        // Set before the deal, since that is when the picture is chosen.
        rig.Ball.shape = shapes;
        rig.Ball.initializeBallsForTutorial("Green", "Yellow");
        foreach (var dot in rig.Ball.balls)
        {
            var material = rig.Materials[dot.Tag];
            var sprite = dot.GetComponent<SpriteRenderer>()!;
            // With shapes each colour has its own sprite. Without them the dots share one plain
            // sprite, and only the material tells them apart.
            Assert.Same(shapes ? rig.Shapes[dot.Tag] : rig.Plain, sprite.Sprite);
            Assert.Same(material, sprite.Material);
            Assert.Same(material, dot.GetChild(0).GetComponent<SpriteRenderer>()!.Material);
            // The particles take the material's colour but their own opacity of 0.9.
            Assert.Equal(material.Color.WithAlpha(0.9f), dot.GetChild(1).GetComponent<ParticleSystem>()!.StartColor);
        }
        Assert.Equal(("Green", "Yellow"), (rig.Ball.balls[0].Tag, rig.Ball.balls[1].Tag));
    }

    [Fact]
    public void Switching_shapes_while_a_pair_falls_shows_only_at_the_next_deal()
    {
        var rig = new WheelRig();
        rig.Ball.initializeBalls();
        rig.Ball.EnableShapes(true);
        rig.Frames(5);
        Assert.Same(rig.Plain, rig.Ball.balls[0].GetComponent<SpriteRenderer>()!.Sprite);
        rig.Ball.initializeBalls();
        Assert.Same(rig.Shapes[rig.Ball.balls[0].Tag], rig.Ball.balls[0].GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Worked out: 2.6 less 0.5 is 2.1, and 3.0 less 0.5 is 2.5, but 1.6 less 0.5 would be 1.1 and
    /// is raised to 1.4.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 1.4f)]
    [InlineData(2.6f, 2.1f)]
    [InlineData(3.0f, 2.5f)]
    public void Sending_the_pair_back_keeps_half_a_unit_less_for_a_revive_but_not_below_1_4(float standard, float previous)
    {
        var rig = new WheelRig();
        rig.Ball.initializeBalls();
        rig.Ball.standardSpeed = standard;
        rig.Ball.gameOverMove();
        Assert.Equal(previous, rig.Ball.previousSpeed, 4);
        // The pair flies back by the usual movement, only with its start as destination and a far
        // higher speed. The standard speed is therefore not what moves it here.
        Assert.Equal(50f, rig.Ball.speed);
        Assert.Equal(rig.Ball.start, rig.Ball.destination);

        rig.Ball.UsePreviousSpeed();
        Assert.Equal(rig.Ball.previousSpeed, rig.Ball.standardSpeed);
        // The speed is also logged, with a decimal point whatever the machine's culture.
        Assert.Equal(rig.Ball.previousSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Scene.Log.Lines[^1]);
    }

    [Fact]
    public void A_pair_that_reaches_its_destination_unjudged_stops_there_and_ends_the_ladder()
    {
        var rig = new WheelRig();
        // Without its box the wheel cannot judge the pair, which then falls all the way to its
        // destination.
        rig.Wheel.Owner.GetComponent<BoxShape>()!.Enabled = false;
        rig.Ball.standardSpeed = 2.0f;
        rig.Ball.initializeBalls();
        // Five seconds at 64 frames a second. Even at a speed of 1.8 the 5.5 units take only about
        // three.
        rig.Frames(64 * 5);
        Assert.Equal(rig.Ball.gearPosition, rig.Pair.Position);
        Assert.False(rig.Ball.isPlaying);
        // Stopping unjudged drops the standard speed to 1.4, the same floor that a revive has.
        Assert.Equal(1.4f, rig.Ball.standardSpeed);
    }

    [Fact]
    public void The_score_fades_with_the_share_of_the_fall_still_ahead()
    {
        var rig = new WheelRig();
        rig.Ui.score.Text = "3";
        rig.Ball.initializeBalls();
        // A quarter of the 5.5-unit fall at 2.2 units a second.
        rig.Ui.score.Text = "3";
        rig.Ball.speed = 2.2f;
        // 40 frames at 64 a second are 0.625 seconds, which at 2.2 units a second make 1.375 of
        // the 5.5 units. That leaves a share of 0.75.
        rig.Frames(40);
        var factor = rig.Ball.dist.Length() / rig.Ball.max.Length();
        Assert.Equal(0.75f, factor, 2);
        // At a share of 0.75 the opacity is a quarter of the initial one, unless the faint minimum
        // is higher. From half way down the first term is zero or less, and the minimum holds.
        Assert.Equal(MathF.Max((factor - 0.5f) * rig.Ui.initialOpacity, Palette.FaintTextAlpha), rig.Ui.score.Color.A, 4);
    }

    [Fact]
    public void The_tutorial_pair_stands_still_until_it_is_sent_down()
    {
        var rig = new WheelRig();
        // Set away from 1.4 so that the check below shows the tutorial deal resetting it.
        rig.Ball.standardSpeed = 1.9f;
        rig.Ball.initializeBallsForTutorial("Blue", "Red");
        rig.Frames(30);
        // The tutorial pair waits at height 1, part of the way down, and not at the usual start.
        Assert.Equal(new Vector3(0, 1, 0), rig.Pair.Position);
        Assert.False(rig.Ball.isPlaying);
        Assert.Equal(1.4f, rig.Ball.standardSpeed);

        rig.Ball.InitiasteTutorialBallMovement();
        rig.Frames(10);
        Assert.True(rig.Pair.Position.Y < 1f);
        Assert.Equal(rig.Ball.gearPosition, rig.Ball.destination);
    }
}
