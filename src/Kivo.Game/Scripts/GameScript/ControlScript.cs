using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The wheel: four gears that turn, swap and judge a landing pair.</summary>
public sealed class ControlScript : Behaviour
{
    public bool animating;
    public bool isPlaying;
    public GameManagerScript script = null!;
    public bool rotateLeft;
    public bool swap;
    public bool tutorial;
    public bool reset;
    public byte triggerCounter;
    public float screenWidth;
    public SceneObject topLeft = null!, topRight = null!, bottomRight = null!, bottomLeft = null!;
    public Vector3 tL, tR, bR, bL;
    public Vector2 mid;
    public bool revived;
    public int holdCount;

    protected override void Start() { }
    protected override void Update() { }
    protected override void OnTriggerEnter(SceneObject other) { }

    public void setPlaying(bool enable) => isPlaying = enable;
    public SceneObject getTopLeft() => topLeft;
    public SceneObject getTopRight() => topRight;
    public SceneObject getBottomLeft() => bottomLeft;
    public SceneObject getBottomRight() => bottomRight;
    public GameManagerScript getGameManager() => script;
    public void setGameManager(GameManagerScript s) => script = s;
    public void resetInput() => TouchUtility.ResetInput();
    public void SetGears(SceneObject tLGear, SceneObject tRGear, SceneObject bLGear, SceneObject bRGear) { }
    public void HideGears() { }
    public void ShowGears() { }
    public IEnumerator GearAnimation() { yield break; }
    public void EnableShapes(bool enable) { }
    public string[] getPredefinedMoveGears(PredefinedMoves currentMove) => new string[2] { "", "" };
    public string[] getVideoDefinedMoves(int index) => new string[2] { "", "" };

    // contact judgement
    public IEnumerator gameOver() { yield break; }
    public void resetTriggerCounter() => triggerCounter = 0;
    public void IncreaseHoldCount() => holdCount++;
    public int GetHoldCount() => holdCount;
    public bool GetRevivedStatus() => revived;
    public void SetRevived() => revived = true;
    public void ResetReviveStatus() { revived = false; holdCount = 0; }
    public void ResetPosition() { }
}
