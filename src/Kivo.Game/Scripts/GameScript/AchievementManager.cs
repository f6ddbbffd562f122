/*
 * Tracks a player's climb up a ten-rung ladder, one open rung at a time, and shows it on the
 * objective, list and unlock panels. Start loads the saved position, lights the rungs already
 * earned and records the layout's resting sizes. CheckForAchievements takes one game's results,
 * tests them against the open rung only, and on success reports it, fills the unlock panel and
 * moves the position on. The position, the count of qualifying games and the number of games live
 * in the scene's preferences, and the position is also held in progressingIndex. The objective
 * text is worked out from progressingIndex and the stored count, so both must be up to date before
 * it is redrawn.
 */
using System.Globalization;
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

#pragma warning disable RS0030 // this script's class-wide state, kept per scene by design

namespace Kivo.Game;

/// <summary>The ladder of ten achievements, its counters and its panels.</summary>
public sealed class AchievementManager : Behaviour
{
    /// <summary>
    /// Holder for the one reference that PerScene keeps for a scene, so that managers in different
    /// scenes do not replace each other.
    /// </summary>
    private sealed class Registered { public AchievementManager? instance; }

    /// <summary>The scene's achievement manager, registered at its creation; each scene has its own.</summary>
    public static AchievementManager Instance
    {
        // The null mark only quiets the compiler: until Awake has stored the manager this yields
        // null, so other scripts should read it from their Start onwards.
        get => PerScene<Registered>.Current.instance!;
        set => PerScene<Registered>.Current.instance = value;
    }

    /// <summary>
    /// Four parallel lists indexed by rung, 0 to 9. They are empty until Start copies Ladder into
    /// them, and an entry added to one needs its partner in the other three.
    /// </summary>
    public List<string> achievementList = new();
    public List<string> achievementPreDescription = new();
    public List<string> achievementEarnedDescription = new();
    public List<string> achievementInitials = new();
    /// <summary>
    /// The open rung, 0 to 9, or 10 once the ladder is complete. InitAchivementUI brings a stored
    /// value into that range, and the list lookups depend on it.
    /// </summary>
    public int progressingIndex;

    // screens
    public RectNode bottomBar = null!;
    public RectNode scrollPanel = null!;
    /// <summary>
    /// Its children are the list rows in rung order, since LightRow picks a row by child index.
    /// </summary>
    public SceneObject achievements = null!;
    public UiText currentObjectiveDescription = null!;
    public UiText currentObjectiveBadgeInitial = null!;
    public UiImage currentObjectBadgeImage = null!;
    public Color enabledColor = Color.White;
    public Color disabledColor = new(1, 1, 1, 0.35f);
    public UiText unlockTitle = null!, unlockBageInitial = null!, unlockDescription = null!;
    public SceneObject UnlockedAchievementPanel = null!;
    public SceneObject OverallAchievementPanel = null!;
    public SceneObject gameSceneObjectivePanel = null!;
    /// <summary>
    /// Resting layout, measured once in Start. LayOutObjective offsets from these three values and
    /// not from the current ones, so repeated redraws do not add up.
    /// </summary>
    public float defaultHeight;
    public float defaultY;
    public float defaultTextHeight;

    private const float FadeTime = 0.3f;

    /// <summary>The ladder, lowest rung first: name, objective, what earning it says, badge initials.</summary>
    internal static readonly (string Name, string Objective, string Earned, string Initials)[] Ladder =
    {
        ("Newbie", "Score 20", "Whoa, you scored 20! Hello, Newbie!", "N"),
        ("Senior", "Use 10 Holds in a game", "You just used 10 holds in a game! Congratulations Senior!", "S"),
        ("Graduate", "Score 30 without reviving", "You just graduated for scoring 30 without reviving!", "G"),
        ("Skilled", "Score 70", "You\u2019re one Skilled player for scoring 70!", "SK"),
        ("Pro", "Use 25 Holds in a game", "Hard work pays off. So, does 25 holds in a game. Hi, Pro!", "P"),
        ("Hotshot", "Beat your highscore without reviving", "Proud of you, Hotshot for beating your highscore without reviving!", "HS"),
        ("Expert", "Score 50, 3 times in a row", "You are an Expert for scoring 50, 3 times in a row!", "E"),
        ("Wizard", "Use 50 Holds in a game", "You\u2019re a Wizard for using 50 holds in a game!", "W"),
        ("Godfather", "Score 100, 3 times in a row", "Godfather - For scoring 100, 3 times in a row! A promotion offer that you couldn\u2019t refuse right?", "GF"),
        ("Super Star", "Beat your highscore for 5 times", "You\u2019re the Super star for beating your score for 5 times!", "SS"),
    };

    private PreferenceStore Prefs => Scene.Prefs;

    /// <summary>
    /// Registers in Awake so that the manager can be found by the time any Start runs.
    /// </summary>
    protected override void Awake() => Instance = this;

    /// <summary>
    /// The order matters: the lists must be filled before any text is looked up, progressingIndex
    /// must be clamped by InitAchivementUI before it is used as an index, and the resting sizes
    /// must be read before ChangeCurrentObjectiveDescription moves the bar and the list.
    /// </summary>
    protected override void Start()
    {
        foreach (var rung in Ladder)
        {
            achievementList.Add(rung.Name);
            achievementPreDescription.Add(rung.Objective);
            achievementEarnedDescription.Add(rung.Earned);
            achievementInitials.Add(rung.Initials);
        }

        progressingIndex = getProgressingThemeIndex();

        InitAchivementUI();
        defaultHeight = scrollPanel.SizeDelta.Y;
        defaultY = bottomBar.AnchoredPosition.Y;
        defaultTextHeight = currentObjectiveDescription.PreferredHeight;
        ChangeCurrentObjectiveDescription();
    }

    // ---- the ladder ----

    public void CheckForAchievements(int score, int longPressCount, bool revive, bool itsHighScore)
    {
        Scene.Log.Line(progressingIndex.ToString(CultureInfo.InvariantCulture));
        var unlock = false;
        // Only the open rung is tested, so a single game climbs one rung at most: a score of 100
        // on rung 0 earns "Newbie" and leaves "Skilled" to a later game. Each path through the
        // switch counts the game exactly once, either here or inside InARow and CountTowards.
        switch (progressingIndex)
        {
            case 0:
                GameCountCheck();
                unlock = score >= 20;
                break;
            case 1:
                GameCountCheck();
                unlock = longPressCount >= 10;
                break;
            case 2:
                GameCountCheck();
                unlock = score >= 30 && !revive;
                break;
            case 3:
                GameCountCheck();
                unlock = score >= 70;
                break;
            case 4:
                GameCountCheck();
                unlock = longPressCount >= 25;
                break;
            case 5:
                GameCountCheck();
                unlock = !revive && itsHighScore;
                break;
            case 6:
                unlock = InARow(score >= 50, 3);
                break;
            case 7:
                GameCountCheck();
                unlock = longPressCount >= 50;
                break;
            case 8:
                unlock = InARow(score >= 100, 3);
                break;
            case 9:
                // High scores for this rung need not be consecutive: a game without one is counted
                // as played but leaves the stored count alone, unlike the InARow rungs.
                if (!itsHighScore) GameCountCheck();
                else unlock = CountTowards(5);
                break;
            default:
                GameCountCheck();
                break;
        }

        if (!unlock) return;
        // The report and the panel both need the index of the rung just earned, so
        // UpdateAchievementList, which moves it on, comes last.
        GameCenterUtility.ReportAchievement(achievementList[progressingIndex]);
        InitUnlockedAchievementPanel(progressingIndex);
        ShowAchievementUnlockedPanel();
        UpdateAchievementList();
    }

    /// <summary>The rungs that need several qualifying games in a row: a miss starts the run again.</summary>
    private bool InARow(bool qualifies, int needed)
    {
        if (qualifies) return CountTowards(needed);
        // The counter goes before the redraw, so the objective returns to its full wording. The
        // Save inside GameCountCheck follows the deletion.
        if (Prefs.HasKey("InARowCount")) Prefs.DeleteKey("InARowCount");
        ChangeCurrentObjectiveDescription();
        GameCountCheck();
        return false;
    }

    /// <summary>
    /// Adds one qualifying game and returns true when the count reaches needed. With needed at 3,
    /// the stored count goes 1, 2, and the third game removes it and unlocks.
    /// </summary>
    private bool CountTowards(int needed)
    {
        var n = updateInARowCount();
        if (n == needed)
        {
            // Rungs 6, 8 and 9 share this counter, so it must be cleared here or the next of them
            // would start part-way. No redraw is needed on this path, because the unlock redraws
            // after the index has moved.
            Prefs.DeleteKey("InARowCount");
            GameCountCheck();
            return true;
        }
        // Runs after the new count is stored, so the text shows what is left: on rung 6 a count of
        // 1 gives "Score 50, 2 times in a row".
        ChangeCurrentObjectiveDescription();
        GameCountCheck();
        return false;
    }

    /// <summary>
    /// Counts one finished game; the first creates the key at 1.
    /// </summary>
    private void GameCountCheck()
    {
        if (!Prefs.HasKey("GameCount"))
        {
            Prefs.SetInt("GameCount", 1);
            Prefs.Save();
            return;
        }
        var g = Prefs.GetInt("GameCount");
        Prefs.SetInt("GameCount", g + 1);
        Prefs.Save();
        // g is the count before this game, so 24 means the 25th game has just been played, and 99
        // below means the 100th.
        if (g == 24 && !Prefs.HasKey("25Achieved")) Prefs.SetInt("25Achieved", 1);
        if (g == 99 && !Prefs.HasKey("100Achieved")) Prefs.SetInt("100Achieved", 1);
    }

    /// <summary>
    /// Raises the stored run and returns the new length; a missing key means this is the first game
    /// of the run.
    /// </summary>
    private int updateInARowCount()
    {
        var n = Prefs.HasKey("InARowCount") ? Prefs.GetInt("InARowCount") + 1 : 1;
        Prefs.SetInt("InARowCount", n);
        Prefs.Save();
        return n;
    }

    public int GetRowCount() => Prefs.GetInt("InARowCount");

    /// <summary>
    /// Returns the raw stored position, creating it as 0 on the first run. The value may lie
    /// outside the ladder; InitAchivementUI does the clamping.
    /// </summary>
    public int getProgressingThemeIndex()
    {
        if (!Prefs.HasKey("ProgressingThemeIndex"))
        {
            Prefs.SetInt("ProgressingThemeIndex", 0);
            Prefs.Save();
            return 0;
        }
        return Prefs.GetInt("ProgressingThemeIndex");
    }

    /// <summary>
    /// Moves the stored and the in-memory position together. With -3 stored, progressingIndex was
    /// clamped to 0, and both become 1 here.
    /// </summary>
    private void updateProgressingThemeIndex()
    {
        // A stored position below the ladder ran as the first rung, so it advances from there; adding
        // to the raw value would lose the rung at the next start.
        Prefs.SetInt("ProgressingThemeIndex", Math.Max(0, Prefs.GetInt("ProgressingThemeIndex")) + 1);
        Prefs.Save();
        progressingIndex++;
    }

    public int getCurrentThemeIndex()
    {
        if (!Prefs.HasKey("CurrentThemeIndex"))
        {
            Prefs.SetInt("CurrentThemeIndex", 0);
            Prefs.Save();
            return 0;
        }
        return Prefs.GetInt("CurrentThemeIndex");
    }

    private void updateCurrentThemeIndex(int index)
    {
        Prefs.SetInt("CurrentThemeIndex", index);
        Prefs.Save();
    }

    private void openTheme(int currentThemIndex) { _ = currentThemIndex; }

    // ---- the screens ----

    private void InitAchivementUI()
    {
        // A stored position below the ladder reads as its first rung; above it, as complete.
        if (progressingIndex < 0) progressingIndex = 0;
        var n = progressingIndex;
        // Any stored value above 9 becomes 10, the one value the drawing code treats as complete;
        // with n at 10, all ten rows are lit.
        if (n > 9)
        {
            n = 10;
            progressingIndex = 10;
        }
        if (n < 1) return;
        for (var i = 0; i < n; i++) LightRow(i);
    }

    /// <summary>
    /// Brightens an earned row and makes it clickable. Each call adds a click handler, so a row
    /// should be lit once: InitAchivementUI lights the rows below progressingIndex, and an unlock
    /// lights the row at it.
    /// </summary>
    private void LightRow(int index)
    {
        var row = achievements.GetChild(index);
        row.GetChild(0).RequireComponent<UiText>().Color = enabledColor;
        var badge = row.GetChild(1);
        badge.RequireComponent<UiImage>().Color = enabledColor;
        badge.GetChild(0).RequireComponent<UiText>().Color = enabledColor;
        var button = row.RequireComponent<UiButton>();
        button.Interactable = true;
        button.AddClickHandler(() => AchievementListItemClick(row));
    }

    /// <summary>
    /// Lights the earned row while progressingIndex still points at it, then advances and redraws
    /// for the next rung. Call it only while a rung is open: from 10 the index would become 11,
    /// which has no initials to look up.
    /// </summary>
    public void UpdateAchievementList()
    {
        if (progressingIndex <= 9) LightRow(progressingIndex);
        updateProgressingThemeIndex();
        ChangeCurrentObjectiveDescription();
    }

    public void ChangeCurrentObjectiveDescription()
    {
        // Must come first, since the in-game panel below copies the text, initials and bar
        // position this sets.
        LayOutObjective();

        var panel = gameSceneObjectivePanel;
        // The in-game panel is read by child position: 2 is the description, 3 the badge with its
        // initials as first child, 4 the bar. Reordering them in the scene breaks this.
        panel.GetChild(2).RequireComponent<UiText>().Text = currentObjectiveDescription.Text;
        var badge = panel.GetChild(3);
        var initial = badge.GetChild(0).RequireComponent<UiText>();
        initial.Text = currentObjectiveBadgeInitial.Text;
        var bar = panel.GetChild(4).RequireComponent<RectNode>();
        bar.AnchoredPosition = bottomBar.AnchoredPosition;
        var colour = progressingIndex == 10 ? enabledColor : disabledColor;
        initial.Color = colour;
        badge.RequireComponent<UiImage>().Color = colour;
    }

    /// <summary>
    /// Lays out the main objective again and logs where the bar stood before the move. The argument
    /// is ignored, and the in-game panel is not refreshed.
    /// </summary>
    public void InitCurrentObjective(SceneObject panel)
    {
        _ = panel;
        LayOutObjective(logBar: true);
    }

    /// <summary>Writes the objective and moves the bar and list by how much taller its text became.</summary>
    private void LayOutObjective(bool logBar = false)
    {
        currentObjectiveDescription.Text = GetCurrentObjectiveDescription();
        var h = currentObjectiveDescription.PreferredHeight;
        // If the text measured 40 at rest and now needs 80, d is 40: the list becomes 40 shorter
        // and the bar's Y drops by 40. A shorter text gives a negative d and moves both the other
        // way.
        var d = h - defaultTextHeight;
        if (logBar)
        {
            var p = bottomBar.AnchoredPosition;
            Scene.Log.Line(string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00})"));
        }
        scrollPanel.SizeDelta = new Vector2(scrollPanel.SizeDelta.X, defaultHeight - d);
        bottomBar.AnchoredPosition = new Vector2(bottomBar.AnchoredPosition.X, defaultY - d);

        if (progressingIndex == 10)
        {
            // Written out because index 10 has no entry in achievementInitials; it repeats the
            // last rung's initials.
            currentObjectiveBadgeInitial.Text = "SS";
            currentObjectiveBadgeInitial.Color = enabledColor;
            currentObjectBadgeImage.Color = enabledColor;
        }
        else
        {
            currentObjectiveBadgeInitial.Text = achievementInitials[progressingIndex];
            currentObjectiveBadgeInitial.Color = disabledColor;
            currentObjectBadgeImage.Color = disabledColor;
        }
    }

    /// <summary>
    /// Rungs 6, 8 and 9 word the objective by how many qualifying games remain, taken from the
    /// stored count; the others use their fixed text. A count outside the listed values gives an
    /// empty string.
    /// </summary>
    public string GetCurrentObjectiveDescription()
    {
        var index = progressingIndex;
        switch (index)
        {
            case >= 0 and <= 5:
            case 7:
                return achievementPreDescription[index];
            case 6:
                return GetRowCount() switch
                {
                    0 => achievementPreDescription[6],
                    1 => "Score 50, 2 times in a row",
                    2 => "Score 50",
                    _ => "",
                };
            case 8:
                return GetRowCount() switch
                {
                    0 => achievementPreDescription[8],
                    1 => "Score 100, 2 times in a row",
                    2 => "Score 100",
                    _ => "",
                };
            case 9:
                return GetRowCount() switch
                {
                    0 => achievementPreDescription[9],
                    1 => "Beat your highscore 4 for times",
                    2 => "Beat your highscore 3 for times",
                    3 => "Beat your highscore 2 for times",
                    4 => "Beat your highscore",
                    _ => "",
                };
            // Reached once the ladder is complete, when progressingIndex is 10.
            default:
                return "Beat your highscore";
        }
    }

    public string GetCurrentObjectiveTitle() => progressingIndex < 10 ? achievementList[progressingIndex] : "Completed";

    /// <summary>
    /// Fills the panel for a fresh unlock and for a click on an earned row alike. ShareButtonClick
    /// reads its title and initials back from these texts.
    /// </summary>
    private void InitUnlockedAchievementPanel(int index)
    {
        unlockTitle.Text = achievementList[index];
        unlockBageInitial.Text = achievementInitials[index];
        unlockDescription.Text = achievementEarnedDescription[index];
    }

    private void ShowAchievementUnlockedPanel() => FadeIn(UnlockedAchievementPanel);

    public void CloseAchievementUnlockedPanelButton() => FadeOutAndClose(UnlockedAchievementPanel);

    public void ShowAchievementListPanel() => FadeIn(OverallAchievementPanel);

    public void CloseAchievementListPanel() => FadeOutAndClose(OverallAchievementPanel);

    public void AchievementListItemClick(SceneObject obj)
    {
        // Rows are named by their index; a row with another name shows the first rung.
        if (!int.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i < 0 || i > 9) i = 0;
        Scene.Log.Line(i.ToString(CultureInfo.InvariantCulture));
        InitUnlockedAchievementPanel(i);
        ShowAchievementUnlockedPanel();
    }

    /// <summary>
    /// Changes only the alpha; unlike FadeIn and FadeOutAndClose, this pair leaves the panel's
    /// active state alone.
    /// </summary>
    public void FadeInObjective() => gameSceneObjectivePanel.RequireComponent<CanvasGroup>().TweenAlpha(1f, FadeTime);

    public void FadeOutObjective() => gameSceneObjectivePanel.RequireComponent<CanvasGroup>().TweenAlpha(0f, FadeTime);

    /// <summary>The panels' fade in: active at once, then the group alpha to 1.</summary>
    internal static void FadeIn(SceneObject panel)
    {
        panel.SetActive(true);
        panel.RequireComponent<CanvasGroup>().TweenAlpha(1f, FadeTime);
    }

    /// <summary>The panels' fade out: the group alpha to 0, then inactive.</summary>
    internal static void FadeOutAndClose(SceneObject panel) =>
        panel.RequireComponent<CanvasGroup>().TweenAlpha(0f, FadeTime).OnComplete(() => panel.SetActive(false));

    public void GameCenterButtonClick() => GameCenterUtility.ShowLeaderboard();

    public void AchievementButtonClick() => GameCenterUtility.ShowAchievement();

    public void ShareButtonClick()
    {
        // Needs an object tagged "ShareScoreImage" with a Render component in the scene; without
        // the object this line throws.
        var card = Scene.FindWithTag("ShareScoreImage")!.RequireComponent<Render>();
        // Shares whichever achievement the unlock panel was last filled with, which may be an
        // older one opened from the list.
        card.ShareAchievement(unlockTitle.Text, unlockBageInitial.Text);
    }
}
