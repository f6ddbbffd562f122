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

    /// <summary>World units per second of every gear motion.</summary>
    private const float GearSpeed = 15f;

    /// <summary>The fall speed of a hurried pair.</summary>
    private const float FastFallSpeed = 13f;

    private const int FailureSound = 0;
    private const int MatchSound = 1;
    private const int GameMusic = 2;

    private readonly List<SceneObject> gears = new(4);
    private readonly List<AudioSource> sources = new(3);
    private readonly KeyMoveBuffer keys = new();
    private InputType keptGesture;
    private Vector2 keptAt;

    protected override void Start()
    {
        gears.Clear();
        for (var i = 0; i < Owner.ChildCount; i++) gears.Add(Owner.GetChild(i));
        topLeft = gears[0];
        topRight = gears[1];
        bottomRight = gears[2];
        bottomLeft = gears[3];

        tL = topLeft.Position;
        tR = topRight.Position;
        bR = bottomRight.Position;
        bL = bottomLeft.Position;

        mid = SwipeSplit(Scene, tL, bL);

        screenWidth = script.uiScript.gameCanvas.Rect!.Width;
        triggerCounter = 0;
    }

    protected override void Update()
    {
        var takesInput = isPlaying && !animating;
        var busy = isPlaying && animating;
        var key = keys.Read(Scene.Input, takesInput, busy);
        if (takesInput) ReadInput(key);
        else if (busy) KeepGesture();
        if (animating) Advance(Scene.Clock.DeltaTime * GearSpeed);
    }

    /// <summary>
    /// While the wheel moves, a gesture finished on the screen is kept (one, like a key) and played in
    /// the first frame the wheel takes input again: a second drag made during a quarter turn is not lost.
    /// </summary>
    private void KeepGesture()
    {
        if (Scene.Input.TouchCount < 1) return;
        var gesture = TouchUtility.CheckForInput();
        if (gesture == InputType.None) return;
        var p = TouchUtility.ReturnPressPos();
        if (keptGesture != InputType.None) return;
        keptGesture = gesture;
        keptAt = p;
    }

    /// <summary>Drops a kept key or gesture: it was made for a pair that has landed.</summary>
    public void ForgetKeptMoves()
    {
        keys.Clear();
        keptGesture = InputType.None;
    }

    private void ReadInput(Key key)
    {
        var input = Scene.Input;
        switch (key)
        {
            case Key.Left:
                rotateLeft = true;
                animating = true;
                break;
            case Key.Right:
                rotateLeft = false;
                animating = true;
                break;
            case Key.Up:
                swap = true;
                animating = true;
                break;
            case Key.Down:
                script.ballScrpit.speed = FastFallSpeed;
                break;
        }

        var gesture = InputType.None;
        var p = Vector2.Zero;
        if (keptGesture != InputType.None)
        {
            (gesture, p) = (keptGesture, keptAt);
            keptGesture = InputType.None;
            // The recognizer still reads this frame; what it finishes waits for the motion just started.
            if (input.TouchCount >= 1)
            {
                var next = TouchUtility.CheckForInput();
                if (next != InputType.None) (keptGesture, keptAt) = (next, TouchUtility.ReturnPressPos());
            }
        }
        else if (input.TouchCount >= 1)
        {
            gesture = TouchUtility.CheckForInput();
            if (gesture == InputType.None) return;
            p = TouchUtility.ReturnPressPos();
        }
        Apply(gesture, p);
    }

    private void Apply(InputType gesture, Vector2 p)
    {
        switch (gesture)
        {
            case InputType.DoubleTap:
                swap = true;
                animating = true;
                break;
            case InputType.Hold:
                script.ballScrpit.speed = FastFallSpeed;
                break;
            case InputType.SwipeUp:
            case InputType.SwipeDown:
            case InputType.SwipeLeft:
            case InputType.SwipeRight:
                rotateLeft = TurnsAnticlockwise(gesture, p);
                animating = true;
                break;
        }
    }

    /// <summary>
    /// A vertical swipe turns the wheel the way its side would move; a horizontal one the way the
    /// top moves, reversed when it begins below <see cref="mid"/>.
    /// </summary>
    private bool TurnsAnticlockwise(InputType swipe, Vector2 p)
    {
        // Measured again for every swipe: a resize or fullscreen moves the gears on the screen.
        mid = SwipeSplit(Scene, tL, bL);
        return SwipeTurnsAnticlockwise(swipe, p, mid.Y, Scene.Input.FieldWidth);
    }

    /// <summary>
    /// Where the screen splits swipes into high and low ones (only its y is used): halfway between the
    /// top and bottom gear homes, 0.4 world units lower, as the camera shows it now in the field.
    /// </summary>
    internal static Vector2 SwipeSplit(Scene scene, Vector3 topLeftHome, Vector3 bottomLeftHome)
    {
        // In the field's pixels, as the touches are: a replay is judged in the field it was played in.
        var split = scene.MainCamera.WorldToFieldPoint(new Vector3((topLeftHome.X + bottomLeftHome.X) * 0.5f, (topLeftHome.Y + bottomLeftHome.Y) * 0.5f - 0.4f, 0),
            scene.Input.FieldWidth, scene.Input.FieldHeight);
        return new Vector2(split.X, split.Y);
    }

    /// <summary>The turn a swipe asks for, from where it began: left or right half, above or below <paramref name="midY"/>.</summary>
    internal static bool SwipeTurnsAnticlockwise(InputType swipe, Vector2 p, float midY, float screenWidth)
    {
        var leftHalf = p.X < screenWidth * 0.5f;
        var low = p.Y < midY;
        return swipe switch
        {
            InputType.SwipeUp => !leftHalf,
            InputType.SwipeDown => leftHalf,
            InputType.SwipeLeft => !low,
            _ => low,
        };
    }

    private void Advance(float step)
    {
        if (reset)
        {
            if (MoveAll(tL, bL, bR, tR, step))
            {
                animating = false;
                reset = false;
                swap = false; // a swap that the return undid is over
            }
        }
        else if (swap)
        {
            if (StepSwap(topLeft, topRight, tL, tR, step))
            {
                animating = false;
                swap = false;
                (topLeft, topRight) = (topRight, topLeft);
            }
        }
        else if (rotateLeft)
        {
            if (MoveAll(bL, bR, tR, tL, step))
            {
                animating = false;
                (topLeft, topRight, bottomRight, bottomLeft) = (topRight, bottomRight, bottomLeft, topLeft);
            }
        }
        else if (MoveAll(tR, tL, bL, bR, step))
        {
            animating = false;
            (topLeft, bottomLeft, bottomRight, topRight) = (bottomLeft, bottomRight, topRight, topLeft);
        }
    }

    private bool MoveAll(Vector3 topLeftTo, Vector3 bottomLeftTo, Vector3 bottomRightTo, Vector3 topRightTo, float step) =>
        StepGears(topLeft, bottomLeft, bottomRight, topRight, topLeftTo, bottomLeftTo, bottomRightTo, topRightTo, step);

    /// <summary>
    /// Moves four gears one step toward their targets, top-left first, with the exact-arrival rule;
    /// true once the top-left gear stands on its target. The tutorial drives its own references with it.
    /// </summary>
    internal static bool StepGears(SceneObject topLeftGear, SceneObject bottomLeftGear, SceneObject bottomRightGear, SceneObject topRightGear,
        Vector3 topLeftTo, Vector3 bottomLeftTo, Vector3 bottomRightTo, Vector3 topRightTo, float step)
    {
        move(topLeftGear, topLeftTo, step);
        move(bottomLeftGear, bottomLeftTo, step);
        move(bottomRightGear, bottomRightTo, step);
        move(topRightGear, topRightTo, step);
        return Arrived(topLeftGear, topLeftTo);
    }

    /// <summary>One step of a swap of the two top gears; true once the top-left gear stands on the top-right home.</summary>
    internal static bool StepSwap(SceneObject topLeftGear, SceneObject topRightGear, Vector3 topLeftHome, Vector3 topRightHome, float step)
    {
        move(topLeftGear, topRightHome, step);
        move(topRightGear, topLeftHome, step);
        return Arrived(topLeftGear, topRightHome);
    }

    private static bool Arrived(SceneObject gear, Vector3 home) => Vector3.Distance(gear.Position, home) <= 0f;

    private static void move(SceneObject objToMove, Vector3 toPosition, float speed) =>
        objToMove.Position = VectorMath.MoveTowards(objToMove.Position, toPosition, speed);

    public void setPlaying(bool enable) => isPlaying = enable;
    public SceneObject getTopLeft() => topLeft;
    public SceneObject getTopRight() => topRight;
    public SceneObject getBottomLeft() => bottomLeft;
    public SceneObject getBottomRight() => bottomRight;
    public GameManagerScript getGameManager() => script;
    public void setGameManager(GameManagerScript s) => script = s;
    public void resetInput()
    {
        TouchUtility.ResetInput();
        ForgetKeptMoves();
    }

    public void SetGears(SceneObject tLGear, SceneObject tRGear, SceneObject bLGear, SceneObject bRGear)
    {
        topLeft = tLGear;
        topRight = tRGear;
        bottomLeft = bLGear;
        bottomRight = bRGear;
    }

    public void HideGears()
    {
        var away = new Vector3(0, 12, 0);
        topLeft.LocalPosition = away;
        topRight.LocalPosition = away;
        bottomLeft.LocalPosition = away;
        bottomRight.LocalPosition = away;
    }

    public void ShowGears()
    {
        topLeft.LocalPosition = tL;
        topRight.LocalPosition = tR;
        bottomLeft.LocalPosition = bL;
        bottomRight.LocalPosition = bR;
    }

    /// <summary>Dims the four gears, then lights them one after the other.</summary>
    public IEnumerator GearAnimation()
    {
        Dim(topLeft);
        Dim(bottomRight);
        Dim(bottomLeft);
        Dim(topRight);

        Light(topLeft);
        yield return Wait.Seconds(0.25f);
        Light(bottomRight);
        yield return Wait.Seconds(0.25f);
        Light(bottomLeft);
        yield return Wait.Seconds(0.25f);
        Light(topRight);
        yield return Wait.Seconds(1f);
    }

    private static void Dim(SceneObject gear)
    {
        var sprite = gear.GetComponent<SpriteRenderer>()!;
        sprite.Color = sprite.Color.WithAlpha(0.15f);
        gear.GetChild(1).GetComponent<SpriteRenderer>()!.Color = sprite.Color.WithAlpha(0.15f);
    }

    private static void Light(SceneObject gear)
    {
        var sprite = gear.GetComponent<SpriteRenderer>()!;
        sprite.Color = sprite.Color.WithAlpha(1f);
        // Opaque and untinted: the overlay's material alone gives it the gear's colour, so the shape
        // stands out from the dark hub as clearly as the gear from the background.
        gear.GetChild(1).GetComponent<SpriteRenderer>()!.Color = Color.White;
        gear.GetComponent<Animator>()!.Play("LightOnAnimation");
    }

    /// <summary>Colour-blind shapes: one shape per colour when on, one common shape when off.</summary>
    public void EnableShapes(bool enable)
    {
        Shape(topLeft, enable);
        Shape(topRight, enable);
        Shape(bottomLeft, enable);
        Shape(bottomRight, enable);
    }

    private void Shape(SceneObject gear, bool enable)
    {
        var overlay = gear.GetChild(1).GetComponent<SpriteRenderer>()!;
        overlay.Sprite = enable ? script.uiScript.colorToSprite[gear.Tag] : script.uiScript.plainShape;
        overlay.Material = script.uiScript.colorToMaterial[gear.Tag];
    }

    /// <summary>Two colours that exactly one kind of move brings to the top.</summary>
    public string[] getPredefinedMoveGears(PredefinedMoves currentMove) => currentMove switch
    {
        PredefinedMoves.Same => new[] { topLeft.Tag, topRight.Tag },
        PredefinedMoves.LeftToRight => new[] { bottomLeft.Tag, topLeft.Tag },
        PredefinedMoves.RightToLeft => new[] { topRight.Tag, bottomRight.Tag },
        PredefinedMoves.DoubleTap => new[] { topRight.Tag, topLeft.Tag },
        PredefinedMoves.DoubleSwipe => new[] { bottomRight.Tag, bottomLeft.Tag },
        _ => new[] { "", "" },
    };

    public string[] getVideoDefinedMoves(int index) => index switch
    {
        0 => new[] { bottomLeft.Tag, topLeft.Tag },
        1 => new[] { bottomRight.Tag, bottomLeft.Tag },
        2 => new[] { topRight.Tag, topLeft.Tag },
        3 or 4 => new[] { bottomLeft.Tag, bottomRight.Tag },
        _ => new[] { "", "" },
    };

    // ---- contact judgement ----

    /// <summary>The first contact of a pair stops input; the second is judged.</summary>
    protected override void OnTriggerEnter(SceneObject other)
    {
        if (tutorial) return;
        if (triggerCounter != 1)
        {
            isPlaying = false;
            triggerCounter = 1;
            ForgetKeptMoves(); // the pair has landed: a move kept for it is no longer wanted
            return;
        }
        triggerCounter = 0;

        var dot0 = other.GetChild(0);
        var dot1 = other.GetChild(1);
        topLeft.GetComponent<Animator>()!.Play("ResizeAnimation");
        topRight.GetComponent<Animator>()!.Play("ResizeAnimation");

        // Judged against the references as they stand: a motion in progress has not reassigned them yet.
        var match = dot0.Tag == topLeft.Tag && dot1.Tag == topRight.Tag;
        var ball = script.ballScrpit;
        sources.Clear();
        Owner.GetComponents(sources);

        if (match)
        {
            other.SetActive(false);
            sources[MatchSound].Play();
            // A finger still resting on the screen must not hurry the next pair.
            TouchUtility.touchTime = TouchUtility.DisarmValue;
            script.uiScript.AddScore(ball.speed);
            ball.isPlaying = false;
            ball.speed = ball.standardSpeed;
            ball.initializeBalls();
            isPlaying = true;
            return;
        }

        if (animating) reset = true;
        ForgetKeptMoves();
        sources[GameMusic].Stop();
        sources[FailureSound].Play();
        isPlaying = false;
        script.uiScript.ResetMultiplier(true);
        ball.gameOverMove();
        topLeft.GetComponent<Animator>()!.Play("LightAnimation");
        topRight.GetComponent<Animator>()!.Play("LightAnimation");
        script.SetGameStatus(false);
        StartRoutine(gameOver());
    }

    /// <summary>One second after a miss: the game-over screen.</summary>
    public IEnumerator gameOver()
    {
        yield return Wait.Seconds(1f);
        var best = script.uiScript.InitializeGameOverScreen();
        script.EndGame(best);
    }

    public void resetTriggerCounter() => triggerCounter = 0;
    public void IncreaseHoldCount() => holdCount++;
    public int GetHoldCount() => holdCount;
    public bool GetRevivedStatus() => revived;
    public void SetRevived() => revived = true;
    public void ResetReviveStatus() { revived = false; holdCount = 0; }
    public void ResetPosition() { }
}
