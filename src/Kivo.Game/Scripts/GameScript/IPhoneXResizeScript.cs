using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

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
        var screen = Scene.Screen;
        var ratio = (float)screen.Height / screen.Width;
        if (!(ratio > 2.1f && ratio < 2.2f)) return;

        Move(home, 2, statMoveY);
        Move(more, 2, closeMoveY);
        Move(achievementList, 2, statMoveY);
        Move(achievementList, 0, objectiveMoveY);

        // Moves the element, then puts its bottom edge back: only its top edge moves.
        var stretched = Move(achievementList, 1, objectiveMoveY).RequireComponent<RectNode>();
        var offsetMin = stretched.OffsetMin;
        stretched.OffsetMin = new Vector2(offsetMin.X, offsetMin.Y - objectiveMoveY);

        Move(achievementUnlock, 4, statMoveY);
        Move(game, 3, objectiveMoveY);
        Move(game, 4, gameMultiplierMoveY);
        Move(gameOver, 1, gameOverTextMoveY);
        Move(gameOver, 5, statMoveY);
    }

    private static SceneObject Move(RectNode node, int childIndex, float deltaY)
    {
        var child = node.Owner.GetChild(childIndex);
        var p = child.LocalPosition;
        child.LocalPosition = new Vector3(p.X, p.Y + deltaY, 0);
        return child;
    }
}
