using System.Text.Json;
using Kivo.Desktop.Tests.Support;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>
/// The real window with the pause key, keys the player chose (kept across a restart), a gamepad
/// alone (SDL's virtual one, plugged in and out), and the mouse's ring over a button.
/// </summary>
public sealed class PadAndKeysTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-pad-keys-");

    public void Dispose() => temp.Dispose();

    private string Prefs(bool reducedMotion = false)
    {
        var path = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(path, "{\"Initialized\":{\"int\":1},\"Sound\":{\"int\":0},\"Music\":{\"int\":0}" + (reducedMotion ? ",\"ReducedMotion\":{\"int\":1}" : "") + "}");
        return path;
    }

    private static string[] Args(string prefs, params string[] more) => ["--test-log", "--seed", "3", "--prefs", prefs, .. more];

    [Fact]
    public void P_and_Pause_pause_a_game_and_resume_it_and_Esc_never_pauses()
    {
        using var x = XServer.Start();
        using var kivo = KivoApp.Start(Args(Prefs()), x.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        p.Match();

        // Esc, then a swap: by the time the swap is over, a pause Esc made would have shown.
        p.Key("Escape");
        p.Next("^key Back$");
        p.Key("Up");
        p.Next("^wheel ");
        Assert.DoesNotContain("screen Pause shown", kivo.Lines);
        p.Key("p");
        p.WaitForScreen("Pause");
        p.Key("p");
        p.WaitForScreen("Play");
        p.Key("Pause");
        p.WaitForScreen("Pause");
        p.Key("Pause");
        p.WaitForScreen("Play");
        // The same game goes on.
        p.Match();
        Assert.True(p.Score >= 2, $"the score after the pauses is {p.Score}");
    }

    [Fact]
    public void A_key_chosen_in_the_settings_plays_in_a_game_and_is_still_there_after_a_restart()
    {
        using var x = XServer.Start();
        var prefs = Prefs();
        using (var kivo = KivoApp.Start(Args(prefs), x.Env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^screen Splash hidden$");
            p.Click("Home/More");
            p.WaitForScreen("More");
            p.Click("More/Keys");
            p.WaitForScreen("Keys");
            p.Click("Keys/TurnLeft");
            p.Next("^keys .* listening=TurnLeft$");
            p.Key("a");
            p.Next("^keys TurnLeft=A .* listening=none$");
            p.Key("Escape");
            p.Next("^screen Keys hidden$");
            p.Key("Escape");
            p.Next("^screen More hidden$");
            PlayWithA(p, x);
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
            Assert.True(doc.RootElement.TryGetProperty("KeyTurnLeft", out _), "the chosen key is not in the records");

        using (var kivo = KivoApp.Start(Args(prefs), x.Env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^keys TurnLeft=A ");
            p.Next("^screen Splash hidden$");
            PlayWithA(p, x);
        }
    }

    /// <summary>A game whose left turns are played with A, which the game reads as its Left.</summary>
    private static void PlayWithA(Player p, XServer x)
    {
        p.SendKey = key => x.Xdotool("key", key == "Left" ? "a" : key);
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        p.Next("^pair ");
        var before = p.Wheel;
        p.Key("Left");
        p.Next("^key Left$");
        Assert.Equal("wheel " + string.Join(' ', Player.Apply(before, "Left")), p.Next("^wheel "));
        p.Match();
        p.SendKey = null;
    }

    [Fact]
    public void A_gamepad_alone_plays_from_home_to_a_replay_and_the_settings()
    {
        using var x = XServer.Start();
        using var kivo = KivoApp.StartWithInput(Args(Prefs(), "--test-gamepad"), x.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        void Pad(string command)
        {
            kivo.Send(command);
            p.Next("^pad " + System.Text.RegularExpressions.Regex.Escape(command) + "$");
        }
        p.SendKey = key => Pad("press " + key.ToLowerInvariant());

        // SDL passes gamepad events to the focused window only (SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS).
        p.Focus();
        // Plugged in while home shows: A plays at once.
        p.Next("^screen Splash hidden$");
        p.ButtonAt("Home/Play");
        kivo.Send("attach");
        p.Next("^pad attached$");
        Pad("press a");
        p.WaitForScreen("Play");
        p.Match();
        p.Match();

        // Start pauses and resumes.
        Pad("press start");
        p.WaitForScreen("Pause");
        Pad("press start");
        p.WaitForScreen("Play");
        p.Match();

        // Unplugged in a game: it pauses, as leaving the window does; plugged in again, Start goes on.
        kivo.Send("detach");
        p.Next("^pad detached$");
        p.WaitForScreen("Pause");
        kivo.Send("attach");
        p.Next("^pad attached$");
        Pad("press start");
        p.WaitForScreen("Play");
        p.Miss();

        // Game over: A replays; after a second miss the D-pad reaches the settings, B comes back.
        p.ButtonAt("GameOver/Replay");
        Pad("press a");
        p.WaitForScreen("Play");
        p.Miss();
        p.ButtonAt("GameOver/Replay");
        Steer(p, Pad, "up", "GameOver/More");
        Pad("press a");
        p.WaitForScreen("More");
        Steer(p, Pad, "down", "More/Keys");
        Pad("press a");
        p.WaitForScreen("Keys");
        Pad("press b");
        p.Next("^screen Keys hidden$");
        Pad("press b");
        p.Next("^screen More hidden$");
        Assert.DoesNotContain("Exception", kivo.Stderr);
    }

    /// <summary>Presses the D-pad one way until <paramref name="button"/> is selected (the first press only shows the selection).</summary>
    private static void Steer(Player p, Action<string> pad, string way, string button)
    {
        for (var i = 0; i < 10; i++)
        {
            pad("press " + way);
            p.Next("^key ");
            if (p.Kivo.Lines.LastOrDefault(l => l.StartsWith("selected ", StringComparison.Ordinal)) == "selected " + button) return;
        }
        Assert.Fail($"ten presses {way} did not reach {button}");
    }

    [Fact]
    public void The_button_under_the_mouse_shows_a_ring_and_the_pointer_a_hand()
    {
        using var x = XServer.Start();
        using var kivo = KivoApp.Start(Args(Prefs(reducedMotion: true)), x.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Next("^screen Splash hidden$");
        var play = p.ButtonAt("Home/Play");
        x.Xdotool("mousemove", "--window", p.Window, "30", "900");
        var plain = p.CaptureUntil(Path.Combine(temp.Path, "1-no-hover.png"), c => RingContrast(c, play) < 1.5 ? null : "a ring round Play before the mouse came");

        x.Xdotool("mousemove", "--window", p.Window, play.X.ToString(System.Globalization.CultureInfo.InvariantCulture), play.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.Next("^hover Home/Play$");
        p.Next("^cursor pointer$");
        var hovered = p.CaptureUntil(Path.Combine(temp.Path, "2-hover.png"), c =>
            RingContrast(c, play) is var r && r >= 3 ? null : $"the ring round Play under the mouse stands out {r:0.0}:1");
        // The ring is round the button, not a move of it: the button's own pixels are as they were.
        Assert.Equal(plain.Pixel(play.X, play.Y + play.H / 3), hovered.Pixel(play.X, play.Y + play.H / 3));

        x.Xdotool("mousemove", "--window", p.Window, "30", "900");
        p.Next("^hover none$");
        p.Next("^cursor default$");
        p.CaptureUntil(Path.Combine(temp.Path, "3-hover-gone.png"), c => RingContrast(c, play) < 1.5 ? null : "the ring stays after the mouse left");
    }

    /// <summary>
    /// The contrast between where the mouse's ring runs above a round button (its picture is the
    /// button and an 8 % margin on every side; the light line sits at 0.905 of its radius) and the
    /// screen just outside the ring.
    /// </summary>
    private static double RingContrast(Capture shot, (int X, int Y, int W, int H) button)
    {
        var radius = button.W * (0.5f + 0.08f);
        var line = shot.Pixel(button.X, button.Y - (int)MathF.Round(radius * 0.905f));
        var outside = shot.Pixel(button.X, button.Y - (int)MathF.Round(radius * 1.15f));
        return Capture.ContrastRatio(line, outside);
    }

}
