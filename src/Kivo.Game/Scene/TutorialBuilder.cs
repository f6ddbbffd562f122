using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The tutorial screen: the cover, the two caption lines, the pointing hand and the skip button.</summary>
internal static class TutorialBuilder
{
    // Canvas units per world unit on a 9:16 screen (1920 units for the camera's 10).
    private const float PerUnit = 192f;

    public static void Build(SceneParts p)
    {
        var screen = Ui.Screen(p.Scene, "TutorialCanvas", sortOrder: 40);
        p.Tutorial = screen;

        var cover = Ui.Layer(screen, "ForeTut");
        cover.Tag = "ForeTut";
        Ui.Image(cover, null, Palette.Navy.WithAlpha(0f));

        // The tutorial puts the title at (0, 375) and types the instruction after it.
        var title = Ui.Label(screen, "HelpTextTitle", "", 60, Palette.Text, At.Center, new Vector2(0, 375), new Vector2(840, 300));
        title.Owner.Tag = "HelpTextTitle";
        WorldBuilder.AddSource(title.Owner, Sounds.Spark(), 0.7f);

        var help = Ui.Label(screen, "HelpText", "", 84, Palette.Text, At.Center, new Vector2(0, 375), new Vector2(960, 200));
        help.Owner.Tag = "HelpText";
        CaptionScrim.Build(p.Scene, screen, new Vector2(0, 375) / PerUnit, new Vector2(1120, 600) / PerUnit);

        // The hand fades as a group, so the touch ring under its fingertip fades with it.
        var hand = Ui.Image(screen, "Hand", Pictures.Hand(224), Color.White, At.Center, Vector2.Zero, new Vector2(HandSize, HandSize));
        hand.Owner.Tag = "Hand";
        hand.Owner.AddComponent<CanvasGroup>().Alpha = 0f;
        var ring = Ui.Image(hand.Owner, "Touch", Pictures.RingOutline(128, 0.16f), Palette.Text.WithAlpha(0f), At.Center, TipRing, new Vector2(130, 130));
        AddHandClips(hand.Owner.AddComponent<Animator>());

        var skip = p.Register("Tutorial/Skip", Ui.PillButton(screen, "SkipButton", "Skip", Palette.NavyLight, new Vector2(220, 100), At.TopRight, new Vector2(-140, -110), null));
        skip.Owner.SetActive(false);
        p.Ui.skipButton = skip;

        var a = screen.AddComponent<Animator>();
        a.AddState("GameTutorialCanvasEntryAnimation", new AnimationClip("GameTutorialCanvasEntryAnimation", 0.45f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.45f, 1f)));
        a.AddState("GameTutorialCanvasExitAnimation", new AnimationClip("GameTutorialCanvasExitAnimation", 0.2f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(0.2f, 0f, Ease.InQuad)));
    }

    private const float HandSize = 220f;

    // The fingertip sits near the picture's top, a little left of its middle; the touch ring sits
    // just under it, where the finger meets the glass.
    private static readonly Vector2 TipRing = new(-18f, 78f);

    /// <summary>Where the hand's centre goes for its fingertip to touch a point of the field (world units).</summary>
    private static Vector2 Field(float x, float y) => new(x * PerUnit + 18f, y * PerUnit - 88f);

    private static void AddHandClips(Animator a)
    {
        a.AddState("Idle", new AnimationClip("Idle", 0.2f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 0f))
            .Track("Touch", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 0f)));

        // Press on the right top gear, drag across to the left one, lift, again and again.
        var from = Field(1.3f, -1.0f);
        var to = Field(-1.3f, -1.0f);
        a.AddState("HandSwipeAnimation", new AnimationClip("HandSwipeAnimation", 1.6f, loop: true)
            .Track("", AnimatedProperty.LocalPosition, Frames.Move(0f, from.X, from.Y), Frames.Move(0.35f, from.X, from.Y),
                Frames.Move(1.0f, to.X, to.Y, Ease.InOutSine), Frames.Move(1.6f, to.X, to.Y))
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.25f, 1f), Frames.Alpha(1.1f, 1f), Frames.Alpha(1.4f, 0f, Ease.InQuad))
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.25f, 1f), Frames.Scale(0.35f, 0.9f),
                Frames.Scale(1.0f, 0.9f), Frames.Scale(1.12f, 1f, Ease.OutBack), Frames.Scale(1.6f, 1f))
            .Track("Touch", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.28f, 0f), Frames.Alpha(0.38f, 0.7f),
                Frames.Alpha(1.0f, 0.7f), Frames.Alpha(1.12f, 0f))
            .Track("Touch", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.5f), Frames.Scale(0.28f, 0.5f), Frames.Scale(0.4f, 0.85f), Frames.Scale(1.6f, 0.85f)));

        // Two quick presses on the field, each sending out a ring.
        var tap = Field(0f, 0.2f);
        a.AddState("HandDoubleTapAnimation", new AnimationClip("HandDoubleTapAnimation", 1.5f, loop: true)
            .Track("", AnimatedProperty.LocalPosition, Frames.Move(0f, tap.X, tap.Y), Frames.Move(1.5f, tap.X, tap.Y))
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 1f), Frames.Alpha(1.1f, 1f), Frames.Alpha(1.4f, 0f, Ease.InQuad))
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.3f, 1f), Frames.Scale(0.4f, 0.84f), Frames.Scale(0.5f, 1f),
                Frames.Scale(0.6f, 0.84f), Frames.Scale(0.7f, 1f), Frames.Scale(1.5f, 1f))
            .Track("Touch", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.38f, 0f), Frames.Alpha(0.42f, 0.8f), Frames.Alpha(0.58f, 0f),
                Frames.Alpha(0.62f, 0.8f), Frames.Alpha(0.8f, 0f), Frames.Alpha(1.5f, 0f))
            .Track("Touch", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.5f), Frames.Scale(0.38f, 0.5f), Frames.Scale(0.58f, 1.2f),
                Frames.Scale(0.6f, 0.5f, Ease.Linear), Frames.Scale(0.8f, 1.2f), Frames.Scale(1.5f, 1.2f)));

        // A press that stays down: the ring swells and stays while the finger holds.
        a.AddState("HandHoldAnimation", new AnimationClip("HandHoldAnimation", 1.8f, loop: true)
            .Track("", AnimatedProperty.LocalPosition, Frames.Move(0f, tap.X, tap.Y), Frames.Move(1.8f, tap.X, tap.Y))
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 1f), Frames.Alpha(1.4f, 1f), Frames.Alpha(1.7f, 0f, Ease.InQuad))
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.3f, 1f), Frames.Scale(0.45f, 0.84f), Frames.Scale(1.35f, 0.84f), Frames.Scale(1.5f, 1f, Ease.OutBack))
            .Track("Touch", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.4f, 0f), Frames.Alpha(0.55f, 0.85f), Frames.Alpha(1.35f, 0.85f), Frames.Alpha(1.5f, 0f))
            .Track("Touch", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.5f), Frames.Scale(0.4f, 0.5f), Frames.Scale(1.3f, 1.25f, Ease.OutSine), Frames.Scale(1.8f, 1.25f)));
    }
}
