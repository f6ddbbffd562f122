using System.Runtime.CompilerServices;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The keys panel, opened from the settings: one row per action with its key. Pressing a row waits
/// for the new key (any key, or another row, ends the wait); a key another action holds is swapped
/// with it, and the panel says so. Defaults gives every action its first key back.
/// </summary>
public sealed class KeysPanel : Behaviour
{
    private static readonly ConditionalWeakTable<Scene, KeysPanel> ByScene = new();

    public SceneObject panel = null!;
    public UiText[] keyLabels = Array.Empty<UiText>();
    public UiText prompt = null!;
    public SceneObject openButton = null!;
    public SceneObject firstRow = null!;

    private int shownVersion = -1;
    // The count of choices when the panel last had nothing new to say: a later one is said.
    private int choicesSaid;
    private bool defaultsSaid;

    /// <summary>What the prompt says while no key is awaited and nothing was chosen yet.</summary>
    public const string Idle = "Choose an action, then press its new key.";

    public static KeysPanel? Of(Scene scene) => ByScene.TryGetValue(scene, out var p) ? p : null;

    public bool IsOpen => panel.ActiveSelf;

    protected override void Awake() => ByScene.AddOrUpdate(Scene, this);

    protected override void Update()
    {
        var keys = Scene.Keys;
        if (keys.Version == shownVersion) return;
        shownVersion = keys.Version;
        for (var i = 0; i < keyLabels.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            keyLabels[i].Text = keys.Listening == action ? "press a key" : KeyWords.Of(Scene, action);
        }
        if (keys.Listening is { } listening) prompt.Text = "Press the new key for " + KeyWords.ActionName(listening) + ".";
        else if (keys.Choices != choicesSaid) prompt.Text = Outcome(keys);
        else if (!defaultsSaid) prompt.Text = Idle;
    }

    private string Outcome(KeyBindings keys)
    {
        var (choice, action, other, code) = keys.LastChoice;
        var name = KeyWords.ActionName(action);
        var key = KeyWords.Of(Scene, action);
        return choice switch
        {
            KeyChoice.Bound => $"{Capital(name)} is on {key} now.",
            KeyChoice.Swapped => $"{key} was for {KeyWords.ActionName(other)}: swapped, {KeyWords.ActionName(other)} is on {KeyWords.Of(Scene, other)} now.",
            KeyChoice.Unchanged => $"{Capital(name)} stays on {key}.",
            _ => $"{keys.Keyboard.Refusal(code) ?? "That key cannot be chosen"}: {name} stays on {key}.",
        };
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The settings' Keys button.</summary>
    public void Open()
    {
        choicesSaid = Scene.Keys.Choices;
        defaultsSaid = false;
        prompt.Text = Idle;
        AchievementManager.FadeIn(panel);
        NavigationManager.SelectSceneObject(firstRow);
    }

    /// <summary>A row: waits for its action's key, or stops waiting when it already did.</summary>
    public void RowClick(KeyAction action)
    {
        var keys = Scene.Keys;
        if (keys.Listening == action) keys.StopListening();
        else
        {
            choicesSaid = keys.Choices;
            defaultsSaid = false;
            keys.Listen(action);
        }
    }

    public void DefaultsClick()
    {
        Scene.Keys.RestoreDefaults();
        choicesSaid = Scene.Keys.Choices;
        defaultsSaid = true;
        prompt.Text = "Every action has its first key again.";
    }

    public void Close()
    {
        Scene.Keys.StopListening();
        AchievementManager.FadeOutAndClose(panel);
        NavigationManager.SelectSceneObject(openButton);
    }

    /// <summary>The back key: closes the panel when it shows.</summary>
    public bool CloseTop()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }
}
