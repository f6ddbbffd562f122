/*
 * Runs a lesson on the game's own wheel: an opening spin, rounds for turning, swapping and
 * speeding up, then a closing that hands the wheel back. InitTutorial must come first, since it
 * captures the gears, corners and captions that Update uses. In each round WriteText types the
 * caption and deals a pair, Update reads a move and animates it, Release drops the pair, and
 * OnTriggerEnter counts contacts until the next phase is due. The flag isPlaying opens input,
 * while animating marks a move in progress. Routines started through Run can be stopped by
 * FinishTut, whether the lesson ends or is skipped.
 */
using System.Collections;
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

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
    /// <summary>
    /// The gear now at each corner. A finished move reassigns these, while tL, tR, bR and bL keep
    /// the corner positions read in InitTutorial.
    /// </summary>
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

    private const float MotionSpeed = 15f;
    private const float OpeningSpeed = 7f;
    private const float TypingDelay = 0.03f;
    private const string InstructionColour = "<color=#748F9CFF>";
    private static readonly Vector3 TitleRest = new(0, 375, 0);

    private BallScript Pair => gameManager.ballScrpit;

    /// <summary>
    /// Kept so that OnRemoved can take off the very delegate that InitTutorial added; null until
    /// then.
    /// </summary>
    private Action? skipHandler;
    private readonly KeyMoveBuffer keys = new();

    // The captions, fades and phase changes under way; the closing stops them (see FinishTut).
    private readonly List<RoutineHandle> running = new();

    /// <summary>
    /// Starts a routine that the closing may cancel. FinishTut itself must not come through here,
    /// as it stops every handle in the list and would stop itself.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        running.RemoveAll(static h => h.IsDone);
        running.Add(StartRoutine(routine));
    }

    // A removed tutorial must not answer the skip button any more.
    protected override void OnRemoved()
    {
        if (skipHandler != null) skipButton.RemoveClickHandler(skipHandler);
    }

    protected override void Start()
    {
        var pair = Pair.Owner;
        pair.SetActive(true);
        pair.SetActive(false);
    }

    /// <summary>
    /// Needs the scene to hold objects tagged HelpText, HelpTextTitle, ForeTut and Hand: the
    /// results are used without a null check.
    /// </summary>
    public void InitTutorial()
    {
        Pair.Owner.SetActive(false);

        var wheel = gameManager.controlScript;
        topLeft = wheel.topLeft;
        topRight = wheel.topRight;
        bottomRight = wheel.bottomRight;
        bottomLeft = wheel.bottomLeft;
        tL = topLeft.Position;
        tR = topRight.Position;
        bR = bottomRight.Position;
        bL = bottomLeft.Position;

        screenWidth = gameManager.uiScript.gameCanvas.RequireComponent<RectNode>().Width;
        mid = ControlScript.SwipeSplit(Scene, tL, bL);

        initialAnim = true;
        isTutorialPlaying = true;
        phase = 1;
        triggerCounter = 0;
        isPlaying = false;

        Pair.standardSpeed = 1.4f;
        Pair.speed = 1.4f;

        helpText = Scene.FindWithTag("HelpText")!.RequireComponent<UiText>();
        helpTextTitle = Scene.FindWithTag("HelpTextTitle")!.RequireComponent<UiText>();
        foreTut = Scene.FindWithTag("ForeTut")!;
        foreTut.RequireComponent<UiImage>().TweenAlpha(0f, 0.01f);
        PrepareCaption(helpText);
        PrepareCaption(helpTextTitle);
        helpTextTitle.Owner.LocalPosition = TitleRest;

        skipHandler = () => StartRoutine(Skip());
        skipButton.AddClickHandler(skipHandler);
        skipButton.Owner.SetActive(false);

        hand = Scene.FindWithTag("Hand")!;
        PlayHand("Idle");
        showHand = false;
        skipEnabled = false;
    }

    /// <summary>
    /// Clears what an earlier fade may have left, since InstructionTextAnim takes a label to zero
    /// alpha and grows it to 1.2.
    /// </summary>
    private static void PrepareCaption(UiText label)
    {
        label.Text = "";
        label.Owner.TweenScale(Vector3.One, 0.01f);
        label.TweenAlpha(1f, 0.01f);
    }

    protected override void Update()
    {
        if (!isTutorialPlaying) return;
        if (initialAnim)
        {
            InitialAnim();
            return;
        }

        var takesInput = isPlaying && !animating;
        var key = keys.Read(Scene.Input, takesInput, isPlaying && animating);
        if (takesInput) ReadMove(key);

        // Tested after ReadMove, so a move accepted in this frame takes its first step at once. It
        // does not depend on isPlaying, so a move still finishes after Release has closed input.
        if (animating)
        {
            StepMotion(Scene.Clock.DeltaTime * MotionSpeed);
            ReleaseCheck();
        }
    }

    private void ReadMove(Key key)
    {
        var input = Scene.Input;
        switch (phase)
        {
            case 1:
                if (key is Key.Left or Key.Right)
                {
                    rotateLeft = key == Key.Left;
                    animating = true;
                }
                if (input.TouchCount > 0)
                {
                    var gesture = TouchUtility.CheckForInput();
                    if (gesture is InputType.SwipeUp or InputType.SwipeDown or InputType.SwipeLeft or InputType.SwipeRight)
                    {
                        mid = ControlScript.SwipeSplit(Scene, tL, bL); // the window may have been resized
                        rotateLeft = ControlScript.SwipeTurnsAnticlockwise(gesture, TouchUtility.ReturnPressPos(), mid.Y, Scene.Input.FieldWidth);
                        animating = true;
                    }
                }
                break;
            case 2:
                if (key == Key.Up || (input.TouchCount > 0 && TouchUtility.CheckForInput() == InputType.DoubleTap))
                {
                    swap = true;
                    animating = true;
                }
                break;
            case 3:
                if (key == Key.Down || (input.TouchCount > 0 && TouchUtility.CheckForInput() == InputType.Hold))
                {
                    // Phase 3 moves no gear, so it releases the pair directly rather than through
                    // ReleaseCheck, which runs only during motion.
                    Pair.increaseSpeed();
                    animating = false;
                    Release();
                }
                break;
        }
    }

    private void StepMotion(float step)
    {
        // Tested first because rotateLeft keeps its value from phase 1 and would otherwise pick a
        // turn.
        if (swap)
        {
            if (ControlScript.StepSwap(topLeft, topRight, tL, tR, step))
            {
                animating = false;
                swap = false;
                (topLeft, topRight) = (topRight, topLeft);
            }
        }
        else if (rotateLeft)
        {
            if (TurnAnticlockwise(step)) animating = false;
        }
        else if (TurnClockwise(step))
        {
            animating = false;
        }
    }

    /// <summary>One step of a quarter turn clockwise; true (references reassigned) on arrival.</summary>
    private bool TurnClockwise(float step)
    {
        // Each gear heads for the next corner clockwise: top left to tR, bottom left to tL, bottom
        // right to bL, top right to bR. With A, B, C, D clockwise from the top left, the
        // reassignment on arrival gives D, A, B, C.
        if (!ControlScript.StepGears(topLeft, bottomLeft, bottomRight, topRight, tR, tL, bL, bR, step)) return false;
        (topLeft, bottomLeft, bottomRight, topRight) = (bottomLeft, bottomRight, topRight, topLeft);
        return true;
    }

    /// <summary>One step of a quarter turn anticlockwise; true (references reassigned) on arrival.</summary>
    private bool TurnAnticlockwise(float step)
    {
        if (!ControlScript.StepGears(topLeft, bottomLeft, bottomRight, topRight, bL, bR, tR, tL, step)) return false;
        (topLeft, topRight, bottomRight, bottomLeft) = (topRight, bottomRight, bottomLeft, topLeft);
        return true;
    }

    /// <summary>
    /// References change only on arrival, so during a motion this still sees the arrangement before
    /// the move. In phase 1 the match comes as the second quarter turn the same way arrives. In
    /// phase 2 the top gears already carry left and right, so the pair is released while the swap
    /// is still moving.
    /// </summary>
    private void ReleaseCheck()
    {
        if (topLeft.Tag == left && topRight.Tag == right) Release();
    }

    private void Release()
    {
        isPlaying = false;
        keys.Clear();
        showHand = false;
        PlayHand("Idle");
        Pair.InitiasteTutorialBallMovement();
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        // A round ends on the second contact. The first only closes input and is remembered in the
        // counter.
        if (triggerCounter == 1)
        {
            triggerCounter = 0;
            topLeft.RequireComponent<Animator>().Play("ResizeAnimation");
            topRight.RequireComponent<Animator>().Play("ResizeAnimation");
            Pair.Owner.SetActive(false);
            var sources = gameManager.controlScript.Owner.GetComponents<AudioSource>();
            sources[1].Play();
            TouchUtility.touchTime = 9999f;
            Pair.isPlaying = false;
            Pair.decreaseSpeed();
            Run(DelayAndInitNextPhase());
        }
        else
        {
            isPlaying = false;
            triggerCounter = 1;
        }
    }

    /// <summary>
    /// Waits 0.6 s, starts InstructionTextAnim, then waits 0.6 s more. The fade begins 0.5 s into
    /// that second wait, so the title is blanked about 0.1 s after it starts.
    /// </summary>
    private IEnumerator DelayAndInitNextPhase()
    {
        yield return Wait.Seconds(0.6f);
        Run(InstructionTextAnim());
        yield return Wait.Seconds(0.6f);
        helpTextTitle.Text = "";
        InitNextPhase();
    }

    private void InitNextPhase()
    {
        var p = phase;
        phase = p + 1;
        if (p == 1) Run(WriteText(text[1], "Double Tap", yellow, "HandDoubleTapAnimation", true));
        if (p == 2) Run(WriteText(text[2], "Hold", blue, "HandHoldAnimation", true));
        if (phase == 4)
        {
            skipButton.Owner.SetActive(false);
            StartRoutine(FinishTut());
        }
    }

    private IEnumerator FinishTut()
    {
        // The last phase, the skip button and EndTut can all lead here; the flag lets only the
        // first call through until InitTutorial clears it.
        if (skipEnabled) yield break;
        skipEnabled = true;

        // A skip can come while a caption is typed, a pair is about to be dealt or the next phase
        // is on its way: all of that stops here, or it would deal a pair after the closing, type
        // into "Good Luck..." or start the next caption over it.
        foreach (var h in running) h.Stop();
        running.Clear();
        // The title may be cut off in mid-fade, before its completion step has reset the scale, so
        // the scale is reset here.
        Scene.Tweens.KillAll(helpTextTitle.Owner);
        helpTextTitle.Owner.LocalScale = Vector3.One;
        helpTextTitle.TweenAlpha(0f, 0.3f);
        skipButton.Owner.SetActive(false);
        showHand = false;
        PlayHand("Idle");

        HideGears();
        var wheel = gameManager.controlScript;
        // Moves have changed which gear sits at which corner, so the control script is given the
        // present arrangement. Bottom left comes before bottom right in this call.
        wheel.SetGears(topLeft, topRight, bottomLeft, bottomRight);
        wheel.HideGears();

        // The 12 characters start after 0.35 s and take about 0.36 s, so the line is complete
        // before its fade begins, about 1.5 s in.
        StartRoutine(WriteText(text[3], "", green, "Idle", false));
        yield return Wait.Seconds(1f);
        StartRoutine(InstructionTextAnim());
        yield return Wait.Seconds(1.2f);
        gameManager.FinishTutorial();
    }

    public IEnumerator Skip()
    {
        if (animating) yield return Wait.EndOfFrame;
        isPlaying = false;
        foreTut.RequireComponent<UiImage>().TweenAlpha(1f, 0.3f);
        StartRoutine(FinishTut());
    }

    public void SkipButtonClick() => StartRoutine(Skip());

    public void EndTut() => StartRoutine(FinishTut());

    public void SetTutorialPlaying(bool enable) => isTutorialPlaying = enable;

    public bool GetTutorialPlaying() => isTutorialPlaying;

    public Vector3 FindDestinationPosition(float width)
    {
        _ = width;
        return TitleRest;
    }

    private void ShowGears() => Pair.Owner.SetActive(true);

    private void HideGears()
    {
        isPlaying = false;
        Pair.Owner.SetActive(false);
        Pair.decreaseSpeed();
    }

    private void ResetTut()
    {
        helpText.Text = "";
        helpTextTitle.Text = "";
        isPlaying = false;
        showHand = false;
        PlayHand("Idle");
        HideGears();
    }

    private void ChangePhase() => phase++;

    private void PlayHand(string state) => hand.RequireComponent<Animator>().Play(state);

    // ---- captions and the opening animation ----

    private IEnumerator WriteText(string text, string title, Color color, string handAnim, bool titleShow)
    {
        isPlaying = false;
        showHand = true;
        yield return Wait.Seconds(0.35f);

        helpText.Text = "";
        helpTextTitle.Text = "";
        var typed = 0;
        // Lines break where the finished caption's will, so words stay put while it is typed.
        if (titleShow) helpTextTitle.TypedToward = "<size=80>" + title + "</size><size=80>: </size>" + InstructionColour + text;
        else helpText.TypedToward = InstructionColour + text;

        UiText label;
        if (titleShow)
        {
            helpTextTitle.Color = color;
            helpTextTitle.Color = color.WithAlpha(0f);
            helpTextTitle.Text = "<size=80>" + title + "</size>";
            CreateHelpTextTitleLightAnimation(color, title);
            // Covers the flicker started above, whose steps add up to 0.81 s, so the colon follows
            // a fully lit title.
            yield return Wait.Seconds(1f);
            helpTextTitle.Text += "<size=80>" + ":";
            yield return Wait.Seconds(TypingDelay);
            helpTextTitle.Text += " ";
            yield return Wait.Seconds(TypingDelay);
            // Closes the size tag opened with the colon. The colour tag stays open, so the
            // characters typed after it take the instruction colour.
            helpTextTitle.Text += "</size>" + InstructionColour;
            label = helpTextTitle;
        }
        else
        {
            helpText.Text += InstructionColour;
            label = helpText;
        }

        while (typed < text.Length)
        {
            label.Text += text[typed];
            typed++;
            yield return Wait.Seconds(TypingDelay);
        }

        yield return Wait.Seconds(0.2f);
        if (!titleShow) yield break;

        isPlaying = true;
        // Phase 1 ends with left and right on top, so the swap lesson deals the reverse order, and
        // the Hold lesson deals that same order to fit the swapped wheel.
        if (title == "Swipe") Pair.initializeBallsForTutorial(left, right);
        else Pair.initializeBallsForTutorial(right, left);
        ShowGears();
        yield return Wait.Seconds(0.5f);

        // Release clears showHand, so a learner who has already made the move within this half
        // second gets no hint.
        if (showHand) PlayHand(handAnim);
    }

    public void CreateHelpTextTitleLightAnimation(Color color, string title)
    {
        _ = title;
        Run(SparkSound());
        var label = helpTextTitle;
        Scene.Tweens.Sequence()
            .Append(label.TweenColor(color.WithAlpha(0f), 0.01f))
            .Append(label.TweenAlpha(0.6f, 0.4f))
            .Append(label.TweenAlpha(0.4f, 0.08f))
            .Append(label.TweenAlpha(0.6f, 0.08f))
            .Append(label.TweenAlpha(0.4f, 0.08f))
            .Append(label.TweenAlpha(0.8f, 0.08f))
            .Append(label.TweenAlpha(1f, 0.08f));
    }

    private IEnumerator SparkSound()
    {
        yield return Wait.Seconds(0.31f);
        helpTextTitle.Owner.RequireComponent<AudioSource>().Play();
    }

    public void CreateHelpTextTitleAnimation() => helpTextTitle.Owner.TweenLocalY(375f, 1f);

    private IEnumerator InstructionTextAnim()
    {
        yield return Wait.Seconds(0.5f);

        // Titled captions leave helpText empty, so an empty helpText means the title is the one to
        // fade. The closing line is typed into helpText instead.
        var isTitle = helpText.Text.Length == 0;
        var label = isTitle ? helpTextTitle : helpText;
        Scene.Tweens.Sequence()
            .Append(label.TweenAlpha(0f, 0.5f))
            .Join(label.Owner.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.5f))
            .OnComplete(() =>
            {
                label.Owner.LocalScale = Vector3.One;
                // The title stays at zero alpha because WriteText lights it again; helpText has no
                // such step, so its alpha is restored below.
                if (isTitle) return;
                label.Text = "";
                label.TweenAlpha(1f, 0.01f);
            });

        HideGears();
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>
    /// Goes through the states 0 turn, 4 pause, 1 turn, 5 pause, 2 turn back. Two clockwise
    /// quarters and one anticlockwise leave the wheel one quarter clockwise of where it began.
    /// </summary>
    private void InitialAnim()
    {
        var dt = Scene.Clock.DeltaTime;
        var step = OpeningSpeed * dt;
        switch (initialAnimaRotate)
        {
            case 0:
                if (TurnClockwise(step)) initialAnimaRotate = 4;
                break;
            case 4:
                Pause(dt, 1);
                break;
            case 1:
                if (TurnClockwise(step)) initialAnimaRotate = 5;
                break;
            case 5:
                Pause(dt, 2);
                break;
            case 2:
                if (TurnAnticlockwise(step)) EndOpening();
                break;
            default:
                Pause(dt, 2);
                break;
        }
    }

    private void Pause(float dt, int next)
    {
        wait += dt;
        if (wait <= 0.2f) return;
        wait = 0;
        initialAnimaRotate = next;
    }

    private void EndOpening()
    {
        initialAnimaRotate = 0;
        if (!initialTutorialActive) skipButton.Owner.SetActive(true);
        Run(WriteText(text[0], "Swipe", green, "HandSwipeAnimation", true));
        // The pair wanted on top is the bottom one read from right to left, which takes two
        // quarter turns either way. With A, B, C, D clockwise from the top left, left is C and
        // right is D; two turns give C, D, A, B. WriteText reads both fields only after its waits,
        // so setting them after Run is in time.
        left = bottomRight.Tag;
        right = bottomLeft.Tag;
        initialAnim = false;
    }
}
