namespace Kivo.Game;

/// <summary>A finished gesture, as the recognizer reports it.</summary>
public enum InputType
{
    None = 0,
    SwipeUp = 1,
    SwipeDown = 2,
    SwipeLeft = 3,
    SwipeRight = 4,
    DoubleTap = 5,
    Hold = 6,
    SingleTap = 7,
}
