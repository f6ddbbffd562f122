using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The ladder of ten achievements, its counters and its panels.</summary>
public sealed class AchievementManager : Behaviour
{
    public static AchievementManager Instance = null!;

    public List<string> achievementList = new();
    public List<string> achievementPreDescription = new();
    public List<string> achievementEarnedDescription = new();
    public List<string> achievementInitials = new();
    public int progressingIndex;

    // screens
    public RectNode bottomBar = null!;
    public RectNode scrollPanel = null!;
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
    public float defaultHeight;
    public float defaultY;
    public float defaultTextHeight;

    protected override void Awake() => Instance = this;
    protected override void Start() { }

    public void CheckForAchievements(int score, int longPressCount, bool revive, bool itsHighScore) { _ = (score, longPressCount, revive, itsHighScore); }
    public int GetRowCount() => 0;
    public int getProgressingThemeIndex() => 0;
    public int getCurrentThemeIndex() => 0;

    public void UpdateAchievementList() { }
    public void ChangeCurrentObjectiveDescription() { }
    public void InitCurrentObjective(SceneObject panel) { _ = panel; }
    public string GetCurrentObjectiveDescription() => "";
    public string GetCurrentObjectiveTitle() => "";
    public void CloseAchievementUnlockedPanelButton() { }
    public void ShowAchievementListPanel() { }
    public void CloseAchievementListPanel() { }
    public void AchievementListItemClick(SceneObject obj) { _ = obj; }
    public void FadeInObjective() { }
    public void FadeOutObjective() { }
    public void GameCenterButtonClick() { }
    public void AchievementButtonClick() { }
    public void ShareButtonClick() { }
}
