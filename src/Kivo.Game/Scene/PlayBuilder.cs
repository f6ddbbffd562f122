using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The play screen. Its labels are read by position (score, bonus caption, "Ready"/"GO!"), child 3 is
/// the in-game objective and child 4 holds the three streak bars.
/// </summary>
internal static class PlayBuilder
{
    public static void Build(SceneParts p)
    {
        var screen = Ui.Screen(p.Scene, "GameCanvas", sortOrder: 10);
        p.GameScreen = screen;

        // 0: the score, a faint number behind the falling pair.
        var score = Ui.Label(screen, "Score", "", 260, Palette.Text, At.Top, new Vector2(0, -430), new Vector2(900, 300));
        score.Owner.AddComponent<Animator>().AddState("ScoreAnim", ScorePop());

        // 1: the bonus caption under it.
        var bonus = Ui.Label(screen, "Bonus", "", 64, Palette.Text, At.Top, new Vector2(0, -620), new Vector2(900, 100));
        bonus.Owner.AddComponent<Animator>().AddState("ScoreAnim", ScorePop());

        // 2: "Ready" / "GO!" above the wheel.
        var ready = Ui.Label(screen, "Ready", "", 150, Palette.Text, At.Center, new Vector2(0, 170), new Vector2(900, 220));
        ready.Owner.AddComponent<Animator>().AddState("StartAnimation", new AnimationClip("StartAnimation", 0.45f)
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.4f), Frames.Scale(0.28f, 1.12f, Ease.OutCubic), Frames.Scale(0.45f, 1f, Ease.InOutSine))
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 1f)));

        // 3: the current objective, shown during the countdown on a card that reaches up to the top
        // edge: the first pair is dealt at the top before the objective has faded, and passes under it.
        var objective = ObjectiveBlock.Build(screen, "ObjectivePanel", new Vector2(0, -340), p.Sheet, Palette.NavyLight);
        objective.AddComponent<CanvasGroup>().Alpha = 0f;
        p.Achievements.gameSceneObjectivePanel = objective;

        // 4: the streak bars on a faint track along the bottom.
        var holder = Ui.Node(screen, "StreakBars", At.Bottom, new Vector2(0, 110), new Vector2(3 * BarWidth + 2 * BarGap + 40, BarHeight + 28));
        // The track is an outline, so the bars' own colours fill a dark channel inside it.
        Ui.Image(holder, Pictures.RoundedOutline(224, 25, 12, 2), Palette.Edge);
        var barSprite = Pictures.Bar(BarWidth / 2, BarHeight / 2);
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * (BarWidth + BarGap);
            var bar = Ui.Image(holder, "Bar" + i, barSprite, Palette.Text.WithAlpha(Palette.FaintTextAlpha), At.Center, new Vector2(x, 0), new Vector2(BarWidth, BarHeight));
            bar.Fill = FillMethod.Horizontal;
            bar.FillAmount = 0f;
        }
    }

    private const int BarWidth = 240;
    private const int BarHeight = 22;
    private const int BarGap = 34;

    private static AnimationClip ScorePop() => new AnimationClip("ScoreAnim", 0.32f)
        .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.1f, 1.22f, Ease.OutQuad), Frames.Scale(0.32f, 1f, Ease.OutBack));
}

/// <summary>
/// The objective block, built the same way on the achievement list and on the play screen, because the
/// game copies the list's bar position onto the play screen's bar. Children: 0 card (child 0: heading),
/// 1 rule, 2 objective text, 3 badge (child 0: initials), 4 bar.
/// </summary>
internal static class ObjectiveBlock
{
    public static readonly Vector2 Size = new(940, 400);

    /// <summary>Above the block's top edge, the card reaches this far (to the screen's top on the play screen).</summary>
    private const float CardRise = 140f;
    private const float CardRadius = 40f;

    /// <param name="card">the card's colour, drawn behind the block; none leaves the block on its panel</param>
    public static SceneObject Build(SceneObject parent, string name, Vector2 position, Sprite[] sheet, Color? card = null)
    {
        var block = Ui.Node(parent, name, At.Top, position, Size);
        // The card's top corners sit off the top edge; only its lower corners are rounded on screen.
        var cardHeight = CardRise + CardRadius + Size.Y - 70f;
        var cardImage = Ui.Image(block, "Card", card == null ? null : Pictures.RoundedRect(540, (int)(cardHeight / 2), (int)(CardRadius / 2)),
            card ?? Color.White.WithAlpha(0f), At.Top, new Vector2(0, CardRise + CardRadius - cardHeight / 2), new Vector2(1080, cardHeight));
        Ui.Label(cardImage.Owner, "Heading", "CURRENT OBJECTIVE", 40, Palette.TextDim, At.Top, new Vector2(0, -40 - CardRise - CardRadius), new Vector2(900, 60));
        if (card is { } fill) Ui.EdgeIfDark(cardImage.Owner, fill, new Vector2(1080, cardHeight), CardRadius);
        Ui.Image(block, "Rule", Pictures.Bar(120, 4), Palette.Accent.WithAlpha(0.6f), At.Top, new Vector2(0, -86), new Vector2(120, 6));
        var text = Ui.Label(block, "Description", "Score 20", 64, Palette.Text, At.Top, new Vector2(90, -170), new Vector2(700, 90));
        text.Owner.Rect!.Pivot = new Vector2(0.5f, 1f);
        text.Owner.Rect!.AnchoredPosition = new Vector2(90, -125);
        text.Alignment = TextAnchor.UpperCenter;
        var badge = Ui.Image(block, "Badge", Pictures.Gear(128), Palette.Text.WithAlpha(0.35f), At.TopLeft, new Vector2(110, -170), new Vector2(130, 130));
        Ui.Label(badge.Owner, "Initial", "N", 48, Palette.Text.WithAlpha(0.35f), At.Center, Vector2.Zero, new Vector2(120, 80));
        Ui.Image(block, "Bar", Pictures.Bar(400, 4), Palette.Text.WithAlpha(0.18f), At.Top, new Vector2(0, -300), new Vector2(800, 4));
        return block;
    }
}
