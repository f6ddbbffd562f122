/*
 * Checks the drawn pictures by their pixels instead of against stored images. Most tests turn a
 * sprite into an array of alpha values and then measure it: how much it covers, how far two
 * pictures differ, whether borders are empty and whether edges are soft. The others check the
 * order and caching of the sprite sheet, the white colour that tinting needs, and the time a first
 * drawing takes in a separately loaded copy of the game assembly.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Kivo.Game.Art;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class ArtTests
{
    private const int Px = 96;

    private static readonly string[] Colours = ["Red", "Blue", "Green", "Yellow"];

    /// <summary>
    /// Each enum value becomes its own test case, so a newly added kind is checked without touching
    /// this list.
    /// </summary>
    public static TheoryData<IconKind> Kinds => new(Enum.GetValues<IconKind>());

    /// <summary>
    /// Reads the fourth byte of each four-byte pixel and scales it to the range 0 to 1, row by row,
    /// so pixel (x, y) is at y * Width + x.
    /// </summary>
    private static float[] Alpha(Sprite s)
    {
        var a = new float[s.Width * s.Height];
        for (var i = 0; i < a.Length; i++) a[i] = s.Pixels[i * 4 + 3] / 255f;
        return a;
    }

    /// <summary>
    /// Mean absolute alpha difference per pixel, from 0 for equal masks to 1 for opposites. Both
    /// sprites must have the same size, because the loop runs over the first one's length. Colour
    /// plays no part in it.
    /// </summary>
    private static float Difference(Sprite a, Sprite b)
    {
        float[] x = Alpha(a), y = Alpha(b);
        var d = 0f;
        for (var i = 0; i < x.Length; i++) d += Math.Abs(x[i] - y[i]);
        return d / x.Length;
    }

    [Fact]
    public void The_sheet_holds_the_pictures_the_game_reads_by_index()
    {
        var sheet = Pictures.SpriteSheet(Px);

        Assert.True(sheet.Length >= 23);
        (int Index, string Name)[] used =
        [
            (9, "Shape.Blue"), (10, "Shape.Red"), (11, "Shape.Green"), (12, "Shape.Yellow"),
            (13, "Icon.SoundOn"), (14, "Icon.SoundOff"), (15, "Icon.MusicOn"), (16, "Icon.MusicOff"),
            (21, "Icon.ColorBlindOn"), (22, "Icon.ColorBlindOff"), (27, "Shape.Plain"),
        ];
        foreach (var (index, name) in used) Assert.Equal(name, sheet[index].Name);
        Assert.All(sheet, s => Assert.Equal((Px, Px), (s.Width, s.Height)));
        // Distinct names rule out the same picture sitting at two indices.
        Assert.Equal(sheet.Length, sheet.Select(s => s.Name).Distinct().Count());
        Assert.Same(Pictures.Shape("Blue", Px), sheet[9]);
        Assert.Same(sheet[13], Pictures.SpriteSheet(Px)[13]); // drawn once per size
    }

    [Theory]
    [InlineData(Px, 0.05f)]
    // A dot on the smallest window (160 pixels tall, 16 to the world unit) is about ten pixels wide.
    [InlineData(10, 0.05f)]
    public void The_four_shapes_and_the_plain_dot_tell_apart_without_colour(int px, float apart)
    {
        var names = Colours.Append("Plain").ToArray();
        var shapes = Colours.Select(c => Pictures.Shape(c, px)).Append(Pictures.PlainShape(px)).ToArray();
        for (var i = 0; i < shapes.Length; i++)
        {
            // The average alpha is the share of the square that is filled.
            var cover = Alpha(shapes[i]).Average();
            Assert.InRange(cover, 0.3f, 0.8f); // each is a solid, readable mark
            for (var j = i + 1; j < shapes.Length; j++)
            {
                var d = Difference(shapes[i], shapes[j]);
                // At 10 pixels a side there are 100 pixels, so 0.05 asks for a difference worth
                // more than five fully changed pixels.
                Assert.True(d > apart, $"at {px} px {names[i]} and {names[j]} look alike ({d:F3})");
            }
        }
        Assert.Same(Pictures.Shape("Red", px), Pictures.Shape("Purple", px)); // any other name counts as red
    }

    [Fact]
    public void Settings_icons_show_on_and_off_differently()
    {
        (IconKind On, IconKind Off)[] pairs =
        [
            (IconKind.SoundOn, IconKind.SoundOff), (IconKind.MusicOn, IconKind.MusicOff), (IconKind.ColorBlindOn, IconKind.ColorBlindOff),
            (IconKind.MotionOn, IconKind.MotionOff),
        ];
        // At 96 pixels a side, 0.02 comes to about 184 fully changed pixels out of 9216, enough
        // for a small mark such as a stroke to count.
        foreach (var (on, off) in pairs)
            Assert.True(Difference(Pictures.Icon(on, Px), Pictures.Icon(off, Px)) > 0.02f, $"{on} and {off} look alike");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Icons_have_soft_edges_and_clear_margins(IconKind kind)
    {
        var s = Pictures.Icon(kind, Px);
        var alpha = Alpha(s);
        int partial = 0, solid = 0;
        foreach (var a in alpha)
        {
            if (a > 0.02f && a < 0.98f) partial++;
            else if (a >= 0.98f) solid++;
        }
        // With 9216 pixels this asks for more than 460 opaque ones, and the next check for more
        // than 48 partly covered ones.
        Assert.True(solid > alpha.Length / 20, $"{kind} is too faint");
        Assert.True(partial > Px / 2, $"{kind} has hard edges");
        for (var i = 0; i < Px; i++)
        {
            // Nothing touches the border, so the icon never looks clipped.
            Assert.Equal(0f, alpha[i]);
            Assert.Equal(0f, alpha[(Px - 1) * Px + i]);
            Assert.Equal(0f, alpha[i * Px]);
            Assert.Equal(0f, alpha[i * Px + Px - 1]);
        }
    }

    [Theory]
    [InlineData(17)]
    [InlineData(64)]
    [InlineData(201)]
    public void A_circle_covers_its_true_area(int px)
    {
        // Edge pixels carry their share of coverage, so the total matches the disc closely at any size.
        var covered = Alpha(Pictures.Circle(px)).Sum();
        // The disc fills its square, so its radius is px / 2 and its area is pi * px * px / 4:
        // about 3217 for 64 pixels, with 2% allowed either way.
        var area = MathF.PI * px * px / 4f;
        Assert.InRange(covered, area * 0.98f, area * 1.02f);
    }

    [Fact]
    public void Tintable_pictures_are_white_so_a_tint_gives_their_colour()
    {
        Sprite[] tinted =
        [
            Pictures.Gear(120), Pictures.Dot(40), Pictures.Glow(64), Pictures.Particle(16), Pictures.Bar(90, 20),
            Pictures.RoundedRect(80, 40, 12), Pictures.Icon(IconKind.Play, Px), Pictures.Shape("Green", Px),
        ];
        // Tinting can only yield the exact tint colour from pure white, so even fully transparent
        // pixels must hold 255 in all three channels.
        foreach (var s in tinted)
            for (var i = 0; i < s.Pixels.Length; i += 4)
                Assert.True(s.Pixels[i] == 255 && s.Pixels[i + 1] == 255 && s.Pixels[i + 2] == 255, $"{s.Name} has a coloured pixel");
    }

    [Theory]
    [InlineData("Glow")]
    [InlineData("Particle")]
    [InlineData("Dot")]
    public void Soft_round_pictures_fade_out_before_the_border(string kind)
    {
        var s = kind switch { "Glow" => Pictures.Glow(64), "Particle" => Pictures.Particle(64), _ => Pictures.Dot(64) };
        var alpha = Alpha(s);
        // Row 32, column 32 of a 64-pixel square, just beside its exact middle.
        Assert.True(alpha[32 * 64 + 32] > 0.9f, $"{kind} is faint at its centre");
        Assert.Equal(0f, alpha[32 * 64]); // middle of the left border
        Assert.Equal(0f, alpha[0]);       // corner
        // Alpha falls steadily from the centre outwards.
        for (var x = 33; x < 63; x++) Assert.True(alpha[32 * 64 + x] <= alpha[32 * 64 + x - 1] + 1e-3f);
    }

    [Fact]
    public void The_pictures_draw_quickly_from_a_cold_start()
    {
        // A fresh copy of the game assembly has nothing cached, so this times the real drawing.
        var context = new AssemblyLoadContext("cold-pictures", isCollectible: true);
        try
        {
            // Types from this copy are distinct from those the test is compiled against, so its
            // methods are reached by reflection. The cast to Sprite[] below works only while the
            // platform types are shared with the default context.
            var pictures = context.LoadFromAssemblyPath(typeof(Pictures).Assembly.Location).GetType(typeof(Pictures).FullName!)!;
            object? Call(string name, params object[] args) => pictures.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

            // The clock starts after the assembly is loaded, so loading is not timed, but
            // compiling the drawing code on first use is.
            var clock = Stopwatch.StartNew();
            var sheet = (Sprite[])Call(nameof(Pictures.SpriteSheet), 160)!;
            Call(nameof(Pictures.Gear), 288);
            Call(nameof(Pictures.Glow), 256);
            Call(nameof(Pictures.Dot), 96);
            Call(nameof(Pictures.Particle), 64);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"drawing took {clock.Elapsed.TotalMilliseconds:F0} ms");
            Assert.True(sheet.Length >= 23);
        }
        finally
        {
            context.Unload();
        }
    }
}
