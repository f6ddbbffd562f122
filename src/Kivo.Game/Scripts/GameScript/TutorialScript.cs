using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The guided tutorial: three phases that teach the three moves on the real wheel.</summary>
public sealed class TutorialScript : Behaviour
{
    public GameManagerScript gameManager = null!;
    public bool initialTutorialActive;
    public UiButton skipButton = null!;
    public float screenWidth;
    public bool isTutorialPlaying;
    public bool initialAnim;
    public int initialAnimaRotate;
    public float wait;
    public int phase = 1;
    public int triggerCounter;
    public bool isPlaying;
    public bool animating;
    public bool rotateLeft;
    public bool swap;
    public bool showHand = true;
    public bool skipEnabled;
    public SceneObject topLeft = null!, topRight = null!, bottomRight = null!, bottomLeft = null!;
    public Vector3 tL, tR, bR, bL;
    public Vector2 mid;
    public string left = "", right = "";
    public UiText helpText = null!, helpTextTitle = null!;
    public SceneObject foreTut = null!;
    public SceneObject hand = null!;
    public Color blue = new(0.21f, 0.87f, 0.98f, 1f);
    public Color yellow = new(0.94f, 0.62f, 0.062f, 1f);
    public Color green = new(0.15f, 0.94f, 0.094f, 1f);
    public string[] text = { "To rotate the color wheel", "To interchange the top two colors of the wheel", "To make the dots fall faster", "Good Luck..." };

    public void InitTutorial() { }
    public void SkipButtonClick() { }
    public void EndTut() { }
    public void SetTutorialPlaying(bool enable) => isTutorialPlaying = enable;
    public bool GetTutorialPlaying() => isTutorialPlaying;
    public Vector3 FindDestinationPosition(float width) { _ = width; return new Vector3(0, 375, 0); }
    public System.Collections.IEnumerator Skip() { yield break; }
    public void CreateHelpTextTitleLightAnimation(Color color, string title) { _ = (color, title); }
    public void CreateHelpTextTitleAnimation() { }
}
