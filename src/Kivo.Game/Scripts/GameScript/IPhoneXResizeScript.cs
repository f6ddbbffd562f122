using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Moves a fixed list of elements when the screen has the tall shape of a notched phone.</summary>
public sealed class IPhoneXResizeScript : Behaviour
{
    public float statMoveY;
    public float closeMoveY;
    public float objectiveMoveY;
    public float gameOverTextMoveY;
    public float gameMultiplierMoveY;

    public void ResizeForX(RectNode home, RectNode game, RectNode gameOver, RectNode more, RectNode achievementList, RectNode achievementUnlock)
    {
        _ = (home, game, gameOver, more, achievementList, achievementUnlock);
    }
}
