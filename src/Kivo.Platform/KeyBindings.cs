namespace Kivo.Platform;

/// <summary>What a key can be chosen for. Each action stands for one of the game's <see cref="Key"/>s.</summary>
public enum KeyAction { TurnLeft, TurnRight, Swap, Drop, Pause, Back, Choose, Press }

/// <summary>
/// The keyboard of a backend: its own key codes, their names, and the key each action has by
/// default. Codes are opaque to the platform; 0 is no key.
/// </summary>
public interface IKeyboard
{
    /// <summary>The key <paramref name="action"/> has until the player chooses another.</summary>
    int DefaultKey(KeyAction action);

    /// <summary>A short name the player knows the key by ("Left", "P", "Esc").</summary>
    string KeyName(int code);

    /// <summary>The key as a symbol ("←"), or null when its name is all there is.</summary>
    string? KeySymbol(int code);

    /// <summary>Why the key cannot be chosen (it has a fixed use), or null when it can.</summary>
    string? Refusal(int code);
}

/// <summary>How a key offered for an action was taken.</summary>
public enum KeyChoice
{
    /// <summary>The action now has the key.</summary>
    Bound,
    /// <summary>The action already had it.</summary>
    Unchanged,
    /// <summary>Another action had it: the two swapped keys.</summary>
    Swapped,
    /// <summary>The key has a fixed use and was not taken.</summary>
    Refused,
}

/// <summary>
/// The player's keys: one physical key per action, kept in the records. The backend turns each
/// physical key into the game's <see cref="Key"/> here, before the input model sees it, so the
/// game, its recordings and its replays only ever meet the logical keys. While an action listens,
/// the next physical key is taken for it instead of reaching the game.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every action, in the order the player is shown them.</summary>
    public static readonly KeyAction[] Actions =
        [KeyAction.TurnLeft, KeyAction.TurnRight, KeyAction.Swap, KeyAction.Drop, KeyAction.Pause, KeyAction.Back, KeyAction.Choose, KeyAction.Press];

    private readonly Scene scene;
    private readonly int[] codes = new int[Actions.Length];
    private IKeyboard keyboard = new LogicalKeyboard();
    private bool loaded;
    private KeyAction? listening;

    internal KeyBindings(Scene scene) => this.scene = scene;

    /// <summary>The backend's keyboard (headless: one whose codes are the <see cref="Key"/> values).</summary>
    public IKeyboard Keyboard
    {
        get => keyboard;
        set
        {
            keyboard = value ?? throw new ArgumentNullException(nameof(value));
            loaded = false;
        }
    }

    /// <summary>Counts every change of the keys or of the listening, so a panel redraws only when it must.</summary>
    public int Version { get; private set; }

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Listening => listening;

    /// <summary>How many keys were offered to actions so far: a panel tells a new choice from an old one.</summary>
    public int Choices { get; private set; }

    /// <summary>What the last key offered to a listening action did, for the panel to say.</summary>
    public (KeyChoice Choice, KeyAction Action, KeyAction Other, int Code) LastChoice { get; private set; }

    /// <summary>The game's key for <paramref name="action"/>.</summary>
    public static Key KeyOf(KeyAction action) => action switch
    {
        KeyAction.TurnLeft => Key.Left,
        KeyAction.TurnRight => Key.Right,
        KeyAction.Swap => Key.Up,
        KeyAction.Drop => Key.Down,
        KeyAction.Pause => Key.Pause,
        KeyAction.Back => Key.Back,
        KeyAction.Choose => Key.Tab,
        KeyAction.Press => Key.Enter,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not an action"),
    };

    /// <summary>The physical key of <paramref name="action"/>.</summary>
    public int CodeOf(KeyAction action)
    {
        EnsureLoaded();
        return codes[(int)action];
    }

    /// <summary>The name of the key of <paramref name="action"/>.</summary>
    public string NameOf(KeyAction action) => keyboard.KeyName(CodeOf(action));

    /// <summary>The symbol of the key of <paramref name="action"/>, or null when it has none.</summary>
    public string? SymbolOf(KeyAction action) => keyboard.KeySymbol(CodeOf(action));

    /// <summary>Every action has its default key again, and the records forget the player's choice.</summary>
    public void RestoreDefaults()
    {
        for (var i = 0; i < codes.Length; i++)
        {
            codes[i] = keyboard.DefaultKey(Actions[i]);
            scene.Prefs.DeleteKey(PrefsKey(Actions[i]));
        }
        loaded = true;
        listening = null;
        Version++;
    }

    /// <summary>The next physical key is taken for <paramref name="action"/>.</summary>
    public void Listen(KeyAction action)
    {
        EnsureLoaded();
        listening = action;
        Version++;
    }

    /// <summary>Stops waiting for a key; nothing changes.</summary>
    public void StopListening()
    {
        if (listening == null) return;
        listening = null;
        Version++;
    }

    /// <summary>
    /// A physical key went down. True when the bindings handled it: <paramref name="key"/> is the
    /// game's key it stands for, or <see cref="Key.None"/> when a listening action took it. False for
    /// a key no action holds: the backend gives it its fixed meaning, if any.
    /// </summary>
    public bool Translate(int code, out Key key)
    {
        EnsureLoaded();
        key = Key.None;
        if (listening is { } action)
        {
            listening = null;
            Choose(action, code);
            return true;
        }
        for (var i = 0; i < codes.Length; i++)
        {
            if (codes[i] != code) continue;
            key = KeyOf(Actions[i]);
            return true;
        }
        return false;
    }

    /// <summary>Gives <paramref name="action"/> the key <paramref name="code"/>; another action that held it gets the action's old key.</summary>
    public KeyChoice Choose(KeyAction action, int code)
    {
        EnsureLoaded();
        listening = null;
        Version++;
        var i = (int)action;
        var old = codes[i];
        KeyChoice choice;
        var other = action;
        if (code == 0 || keyboard.Refusal(code) != null) choice = KeyChoice.Refused;
        else if (old == code) choice = KeyChoice.Unchanged;
        else
        {
            choice = KeyChoice.Bound;
            for (var j = 0; j < codes.Length; j++)
            {
                if (j == i || codes[j] != code) continue;
                codes[j] = old;
                other = Actions[j];
                choice = KeyChoice.Swapped;
                Store(other);
            }
            codes[i] = code;
            Store(action);
        }
        LastChoice = (choice, action, other, code);
        Choices++;
        return choice;
    }

    private void Store(KeyAction action)
    {
        var code = codes[(int)action];
        var key = PrefsKey(action);
        if (code == keyboard.DefaultKey(action)) scene.Prefs.DeleteKey(key);
        else scene.Prefs.SetInt(key, code);
    }

    /// <summary>The record that keeps the player's key for <paramref name="action"/> ("KeyTurnLeft"); absent while it has its default.</summary>
    public static string PrefsKey(KeyAction action) => "Key" + action;

    /// <summary>
    /// Reads the player's keys from the records. A stored key that cannot be chosen, or that an
    /// earlier action already holds, is dropped for the default; a default another action holds
    /// then goes to whichever action lacks a key, so every action keeps one key of its own.
    /// </summary>
    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var prefs = scene.Prefs;
        Span<bool> taken = stackalloc bool[codes.Length];
        for (var i = 0; i < codes.Length; i++)
        {
            var key = PrefsKey(Actions[i]);
            var code = prefs.HasKey(key) ? prefs.GetInt(key) : 0;
            if (code != 0 && (keyboard.Refusal(code) != null || IndexOf(code, i) >= 0)) code = 0;
            codes[i] = code;
            taken[i] = code != 0;
        }
        for (var i = 0; i < codes.Length; i++)
        {
            if (taken[i]) continue;
            var code = keyboard.DefaultKey(Actions[i]);
            if (IndexOf(code, codes.Length) >= 0) code = FreeDefault();
            codes[i] = code;
        }
        Version++;
    }

    private int IndexOf(int code, int before)
    {
        for (var i = 0; i < before; i++)
            if (codes[i] == code) return i;
        return -1;
    }

    /// <summary>A default key that no action holds (there are as many defaults as actions).</summary>
    private int FreeDefault()
    {
        foreach (var a in Actions)
        {
            var code = keyboard.DefaultKey(a);
            if (IndexOf(code, codes.Length) < 0) return code;
        }
        return 0;
    }

    /// <summary>Headless: the codes are the <see cref="Key"/> values themselves.</summary>
    private sealed class LogicalKeyboard : IKeyboard
    {
        public int DefaultKey(KeyAction action) => (int)KeyOf(action);
        public string KeyName(int code) => ((Key)code).ToString();
        public string? KeySymbol(int code) => null;
        public string? Refusal(int code) => code == (int)Key.F11 ? "F11 is for fullscreen" : null;
    }
}
