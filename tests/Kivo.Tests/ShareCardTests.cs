/*
 * Shares scores, achievements and the app through the game's share card, then checks what the card
 * shows and the PNG that reaches the clipboard and the Kivo folder under the pictures folder.
 * Sharing a score or an achievement sets the card's texts and badge at once, but the picture is
 * made at the end of the frame, so tests call Step before reading the clipboard, the files or the
 * caption. Look captures the card's state for comparison, Saved lists the written files, and
 * BrightPixels judges a decoded picture by counting light pixels. Tests that need a special
 * pictures folder build it under a temporary root and delete that in a finally block.
 */
using System.Text.RegularExpressions;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using StbImageSharp;
using Xunit;

namespace Kivo.Tests;

/// <summary>The share card: what it shows for each kind of share, and the PNG that leaves the game.</summary>
public sealed partial class ShareCardTests
{
    /// <summary>
    /// Eight digits, six digits and an optional counter: Kivo-12345678-123456.png and
    /// Kivo-12345678-123456-2.png both match.
    /// </summary>
    [GeneratedRegex(@"^Kivo-\d{8}-\d{6}(-\d+)?\.png$")]
    private static partial Regex CardName();

    /// <summary>
    /// Options passed in replace the default whole, so a caller with its own folder or screen size
    /// must set Initialized as well.
    /// </summary>
    private static GameHarness Home(HarnessOptions? options = null)
    {
        var h = new GameHarness(options ?? new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf, 5f));
        h.StepSeconds(1f);
        return h;
    }

    /// <summary>
    /// A record struct compares by value, which lets one Assert.Equal check the whole look of the
    /// card.
    /// </summary>
    private readonly record struct Card(string Score, bool TitleShown, bool InitialShown, string Title, string Initial, Sprite? Badge, Color Tint);

    /// <summary>
    /// Text and visibility are read separately because a hidden label can still hold the text of an
    /// earlier share.
    /// </summary>
    private static Card Look(Render r) =>
        new(r.text.Text, r.achieveTitle.Owner.ActiveSelf, r.achieveInitial.Owner.ActiveSelf, r.achieveTitle.Text, r.achieveInitial.Text, r.Badge.Sprite, r.Badge.Color);

    private static string[] Saved(GameHarness h)
    {
        var dir = Path.Combine(h.Host.PicturesFolder!, "Kivo");
        // The Kivo folder need not exist before the first save; GetFiles would throw on a missing
        // one, so that case counts as no files.
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }

    [Fact]
    public void A_score_share_after_an_achievement_hides_the_title_and_initials_and_the_badge()
    {
        using var h = Home();
        var card = h.Refs.ShareCard;
        // Taken before any share, so the later check can demand that the alpha alone changed and
        // the colour stayed.
        var tint = card.Badge.Color;
        // Fills the title, initials and badge first; otherwise the score share would have nothing
        // to hide.
        card.ShareAchievement("Rookie", "RK");
        h.Step();

        card.ShareScore(12);

        var look = Look(card);
        Assert.Equal("12", look.Score);
        Assert.False(look.TitleShown);
        Assert.False(look.InitialShown);
        Assert.Null(look.Badge);
        Assert.Equal(tint.WithAlpha(0f), look.Tint);
    }

    [Fact]
    public void An_achievement_share_clears_the_score_and_shows_the_badge_at_full_opacity()
    {
        using var h = Home();
        var card = h.Refs.ShareCard;
        var tint = card.Badge.Color;
        card.ShareScore(5);
        h.Step();
        // Start-up may already have logged lines, so only those added after this count are
        // compared.
        var log = h.Log.Count;

        card.ShareAchievement("Seasoned", "SE");

        Assert.Equal(new Card("", true, true, "Seasoned", "SE", card.BadgeSprite, tint.WithAlpha(1f)), Look(card));
        Assert.Equal(["Seasoned   SE"], h.Log.Skip(log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sharing_the_app_leaves_the_card_as_the_last_share_composed_it(bool achievement)
    {
        using var h = Home();
        var card = h.Refs.ShareCard;
        if (achievement) card.ShareAchievement("Expert", "EX");
        else card.ShareScore(31);
        h.Step();
        var composed = Look(card);
        // Keeps the score or achievement picture before the app share replaces it on the
        // clipboard. The comparisons below go by the bytes, not by the array object.
        var composedPng = h.Host.Clipboard;

        card.ShareApp();
        h.Step();
        var viaMethod = h.Host.Clipboard;
        h.Button("Home/ShareApp").Click(); // the button starts the routine on the card directly
        h.StepSeconds(0.5f);

        Assert.Equal(composed, Look(card));
        // One write each for the composed share, the direct call and the home button.
        Assert.Equal(3, h.Host.ClipboardWrites);
        Assert.NotEqual(composedPng, viaMethod); // the app card is a picture of its own
        Assert.Equal(viaMethod, h.Host.Clipboard);
        // Three files for three shares: none overwrote another, even if their names carry the same
        // digits and differ only in the counter.
        Assert.Equal(3, Saved(h).Length);
    }

    [Fact]
    public void The_game_over_share_button_saves_and_copies_a_png_of_the_score_after_the_frame()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.Step(5);
        // The only key sent; the game then runs on to its end by itself. The check for a score
        // above zero makes sure the card has an earned score to show.
        h.Key(Key.Left);
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
        h.StepSeconds(2f);
        var score = h.Refs.Ui.GetScore();
        Assert.True(score > 0);

        h.Click(h.Button("GameOver/Share").Owner); // a tap: down, then up a frame later
        var files = Saved(h);
        Assert.Single(files);
        var png = File.ReadAllBytes(files[0]);
        Assert.Matches(CardName(), Path.GetFileName(files[0]));
        Assert.Equal(png, h.Host.Clipboard);
        Assert.Equal(score.ToString(), h.Refs.ShareCard.text.Text);
        // Names the last part of the pictures folder's path, not the full path.
        Assert.Equal("Saved to " + Path.GetFileName(h.Host.PicturesFolder) + "/Kivo and copied", h.Refs.ShareCard.Caption);
        h.Step(); // the caption is set after the frame's labels were drawn
        Assert.Contains(Labels(h), l => l == h.Refs.ShareCard.Caption);

        Assert.True(PngImage.TryReadSize(png, out var w, out var ht));
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var pixels = decoded.Data;
        // The game's own size reader and an independent decoder must agree, which also shows that
        // the file decodes as a picture.
        Assert.Equal((w, ht), (decoded.Width, decoded.Height));
        Assert.Equal((1080, 1080), (w, ht));
        // The score's digits are light on the navy card: the middle band holds bright pixels, the corners do not.
        Assert.True(BrightPixels(pixels, w, 0.3f, 0.6f) > 2000, "no score on the card");
        // A full-width strip near the bottom, rows 1004 to 1046 of 1080, where not a single light
        // pixel is allowed.
        Assert.Equal(0, BrightPixels(pixels, w, 0.93f, 0.97f));

        // Counted from the caption's appearance. Both the property and the labels drawn are
        // checked, as they change at different points of a frame.
        h.StepSeconds(2.1f);
        Assert.Null(h.Refs.ShareCard.Caption);
        Assert.DoesNotContain(Labels(h), l => l.StartsWith("Saved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_card_waits_for_the_end_of_the_frame_and_shows_what_was_composed_last()
    {
        using var h = Home();
        var card = h.Refs.ShareCard;
        card.ShareScore(7);
        // No frame has ended since the share, so neither the clipboard nor the folder may hold
        // anything yet.
        Assert.Null(h.Host.Clipboard);
        Assert.Empty(Saved(h));
        h.Step();
        var first = ImageResult.FromMemory(h.Host.Clipboard!, ColorComponents.RedGreenBlueAlpha);
        var (seven, w) = (first.Data, first.Width);

        card.ShareScore(88);
        h.Step();
        var eightyEight = ImageResult.FromMemory(h.Host.Clipboard!, ColorComponents.RedGreenBlueAlpha).Data;
        // Comparing the number of light pixels is enough to tell the pictures apart: 7 has one
        // digit and 88 has two, so the counts differ.
        Assert.NotEqual(BrightPixels(seven, w, 0.3f, 0.6f), BrightPixels(eightyEight, w, 0.3f, 0.6f));
        Assert.Equal(2, Saved(h).Length);
    }

    /// <summary>
    /// Two ways to block the save: a file stands where the pictures folder should be, or where Kivo
    /// should be inside it. A directory cannot be created over a file, whatever rights the user
    /// running the tests has.
    /// </summary>
    public static TheoryData<string> Unwritable => new() { "pictures-is-a-file", "kivo-is-a-file" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_card_that_cannot_be_saved_is_logged_and_told_and_nothing_else_changes(string how)
    {
        var root = Directory.CreateTempSubdirectory("kivo-pictures-").FullName;
        try
        {
            var pictures = Path.Combine(root, "Pictures");
            if (how == "pictures-is-a-file") File.WriteAllText(pictures, "in the way");
            if (how == "kivo-is-a-file")
            {
                Directory.CreateDirectory(pictures);
                File.WriteAllText(Path.Combine(pictures, "Kivo"), "in the way");
            }
            // Declared inside the try block, so the harness is disposed before the finally block
            // deletes the folder it uses.
            using var h = Home(new HarnessOptions { Initialized = true, PicturesFolder = pictures });
            var log = h.Log.Count;
            h.Refs.ShareCard.ShareScore(9);
            h.Step();

            // Copying and saving succeed or fail separately: the clipboard still gets the picture,
            // the caption tells of both, and LastSavedPath stays null.
            Assert.Equal("Copied, but could not save to Pictures/Kivo", h.Refs.ShareCard.Caption);
            var lines = h.Log.Skip(log).ToArray();
            Assert.Single(lines);
            Assert.StartsWith("Could not save the share card: ", lines[0]);
            Assert.NotNull(h.Host.Clipboard);
            Assert.Equal("9", h.Refs.ShareCard.text.Text);
            Assert.Null(h.Refs.ShareCard.LastSavedPath);
            h.StepSeconds(2.5f);
            Assert.Null(h.Refs.ShareCard.Caption);
            Assert.True(h.Refs.Home.ActiveSelf);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_pictures_folder_that_does_not_exist_yet_is_created_and_the_card_saved_in_it()
    {
        var root = Directory.CreateTempSubdirectory("kivo-pictures-").FullName;
        try
        {
            // Neither "home" nor "Pictures" exists, so the save has to create several levels at
            // once.
            var pictures = Path.Combine(root, "home", "Pictures");
            using var h = Home(new HarnessOptions { Initialized = true, PicturesFolder = pictures });
            h.Refs.ShareCard.ShareScore(9);
            h.Step();

            Assert.Equal("Saved to Pictures/Kivo and copied", h.Refs.ShareCard.Caption);
            Assert.Equal(Path.Combine(pictures, "Kivo"), Path.GetDirectoryName(h.Refs.ShareCard.LastSavedPath));
            Assert.Equal(h.Host.Clipboard, File.ReadAllBytes(h.Refs.ShareCard.LastSavedPath!));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void The_caption_wraps_within_the_field_however_long_the_folder_name(int width, int height)
    {
        var root = Directory.CreateTempSubdirectory("kivo-pictures-").FullName;
        try
        {
            // Long enough that the caption, which repeats this name, needs more than one line.
            var pictures = Path.Combine(root, "Pictures of the household, sorted by year and by month");
            using var h = Home(new HarnessOptions { Initialized = true, PicturesFolder = pictures, ScreenWidth = width, ScreenHeight = height });
            h.Refs.ShareCard.ShareScore(9);
            h.Step();
            h.Step(); // the caption is drawn from the frame after it was set

            float top = float.MaxValue, bottom = float.MinValue;
            var glyphs = 0;
            foreach (var item in h.DrawList.Items)
            {
                // Y runs downward here, so this keeps the glyphs centred in the bottom fifth: from
                // 768 down at height 960.
                if (item.Kind != DrawKind.Text || item.Center.Y < height * 0.8f) continue;
                glyphs++;
                top = MathF.Min(top, item.Center.Y - item.Size.Y / 2);
                bottom = MathF.Max(bottom, item.Center.Y + item.Size.Y / 2);
                Assert.InRange(item.Center.X - item.Size.X / 2, 0f, width);
                Assert.InRange(item.Center.X + item.Size.X / 2, 0f, width);
            }
            Assert.True(glyphs > 40, $"the caption drew {glyphs} glyphs");
            // The division is in whole numbers: 960 / 40 = 24, so the glyphs must span more than
            // 36 px; at height 480 it is 12 and 18 px. That spread is taken as proof of a second
            // line.
            Assert.True(bottom - top > 1.5f * (height / 40), $"the caption did not wrap: {bottom - top} px tall");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static List<string> Labels(GameHarness h)
    {
        var labels = new List<string>();
        for (var i = 0; i < h.Scene.Gui.LabelCount; i++) labels.Add(h.Scene.Gui.GetLabel(i).Text);
        return labels;
    }

    /// <summary>Opaque light pixels in a horizontal band given as fractions of the height.</summary>
    private static int BrightPixels(byte[] rgba, int width, float from, float to)
    {
        // The height follows from four bytes per pixel: 4,665,600 bytes at width 1080 give 1080
        // rows. The band 0.3 to 0.6 then covers rows 324 to 647, the end row being left out.
        var height = rgba.Length / 4 / width;
        var n = 0;
        for (var y = (int)(from * height); y < (int)(to * height); y++)
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                // Each of the three colours must exceed 200, so a strong single colour does not
                // count as light, and neither does a pixel that is mostly transparent.
                if (rgba[o + 3] > 200 && rgba[o] > 200 && rgba[o + 1] > 200 && rgba[o + 2] > 200) n++;
            }
        return n;
    }
}
