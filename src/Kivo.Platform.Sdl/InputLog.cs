namespace Kivo.Platform.Sdl;

/// <summary>
/// One stdout line per input the game receives, for tests that drive the real window:
/// "touch 0 began 120 340 taps=1", "touch 0 stationary", "touch 0 ended", "key Left", "window FocusLost".
/// </summary>
internal sealed class InputLog
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly Scene scene;
    private readonly Dictionary<int, TouchPhase> lastPhase = new();

    public InputLog(Scene scene)
    {
        this.scene = scene;
        scene.Input.WindowEvent += kind => Console.Out.WriteLine($"window {kind}");
    }

    /// <summary>Called once per frame, after the frame's input was read.</summary>
    public void Report(DrawList _)
    {
        var input = scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var had = lastPhase.TryGetValue(t.FingerId, out var before);
            // Runs of the same phase print once: a held finger is one "stationary" line.
            if (had && before == t.Phase && t.Phase is TouchPhase.Moved or TouchPhase.Stationary) continue;
            lastPhase[t.FingerId] = t.Phase;
            var line = t.Phase switch
            {
                TouchPhase.Began => $"touch {t.FingerId} began {t.Position.X:0} {t.Position.Y:0} taps={t.TapCount}",
                TouchPhase.Ended => $"touch {t.FingerId} ended {t.Position.X:0} {t.Position.Y:0} taps={t.TapCount}",
                TouchPhase.Canceled => $"touch {t.FingerId} cancelled",
                _ => $"touch {t.FingerId} {t.Phase.ToString().ToLowerInvariant()} {t.Position.X:0} {t.Position.Y:0}",
            };
            Console.Out.WriteLine(line);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) lastPhase.Remove(t.FingerId);
        }
        foreach (var key in Keys)
            if (key != Key.None && input.KeyDown(key)) Console.Out.WriteLine($"key {key}");
    }
}
