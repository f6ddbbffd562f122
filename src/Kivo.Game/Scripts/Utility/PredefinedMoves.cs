namespace Kivo.Game;

/// <summary>Scripted pair patterns: each needs exactly one kind of move to match.</summary>
public enum PredefinedMoves
{
    None = 0,
    Same = 1,
    LeftToRight = 2,
    RightToLeft = 3,
    DoubleTap = 4,
    DoubleSwipe = 5,
}
