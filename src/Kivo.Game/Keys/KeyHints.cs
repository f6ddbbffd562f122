using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The keys under the touch words: a smaller line beneath each tutorial caption ("← → to turn") and
/// beneath the pause screen's "Tap to carry on", naming the player's own keys. A tutorial played
/// with keys hands over to a screen that shows the keyboard's ring at once.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public UiText tutorialHint = null!;
    public UiText pauseHint = null!;
    public UiText tutorialTitle = null!;
    public SceneObject tutorialCanvas = null!;
    public SceneObject wheel = null!;

    /// <summary>Space between the caption's last line and the middle of the keys' line, in canvas units.</summary>
    public float gap = 30f;

    private int keysVersion = -1;
    private int phaseShown = -1;
    private string turn = "", swap = "", drop = "";
    private bool tutorialWasOpen, keysInTutorial;
    private float hintAlpha = 1f;

    protected override void Start() => hintAlpha = tutorialHint.Color.A;

    protected override void Update()
    {
        var keys = Scene.Keys;
        var changed = keys.Version != keysVersion;
        if (changed)
        {
            keysVersion = keys.Version;
            turn = KeyWords.Of(Scene, KeyAction.TurnLeft) + " " + KeyWords.Of(Scene, KeyAction.TurnRight) + " to turn";
            swap = KeyWords.Of(Scene, KeyAction.Swap) + " to swap";
            drop = KeyWords.Of(Scene, KeyAction.Drop) + " to drop";
            pauseHint.Text = KeyWords.Of(Scene, KeyAction.Press) + " to carry on";
        }

        var open = tutorialCanvas.ActiveSelf;
        if (open) FollowTutorial(changed);
        else if (tutorialWasOpen && keysInTutorial) Scene.Events.ShowFocus();
        if (!open) keysInTutorial = false;
        tutorialWasOpen = open;
    }

    private void FollowTutorial(bool keysChanged)
    {
        var input = Scene.Input;
        if (input.AnyKeyDown) keysInTutorial = true;
        else if (input.PointerMovedThisFrame || GameManagerScript.TouchBegan(input)) keysInTutorial = false;

        var tutorial = wheel.GetComponent<TutorialScript>();
        // The closing "Good Luck..." teaches no move, and nothing shows between the captions.
        var phase = tutorial == null || tutorial.skipEnabled || tutorialTitle.Text.Length == 0 ? 0 : tutorial.phase;
        if (phase != phaseShown || keysChanged)
        {
            phaseShown = phase;
            tutorialHint.Text = phase switch { 1 => turn, 2 => swap, 3 => drop, _ => "" };
        }
        if (phase == 0) return;
        // Right under the caption's last line wherever it is (the pair is dealt a little lower,
        // on either side of it), and as faded as the caption.
        var at = tutorialTitle.Owner.LocalPosition;
        tutorialHint.Owner.LocalPosition = at with { Y = at.Y - tutorialTitle.PreferredHeight * 0.5f - gap };
        tutorialHint.Color = tutorialHint.Color.WithAlpha(hintAlpha * tutorialTitle.Color.A);
    }
}
