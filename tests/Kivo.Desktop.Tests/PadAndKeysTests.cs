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
}
