using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The falling pair of dots.</summary>
public sealed class BallScript : Behaviour
{
    public GameManagerScript script = null!;
    public Material[] colors = new Material[4];
    public string[] tags = { "Red", "Blue", "Green", "Yellow" };
    public PredefinedMoves[] predefinedMoves = { PredefinedMoves.Same, PredefinedMoves.LeftToRight, PredefinedMoves.RightToLeft, PredefinedMoves.DoubleTap, PredefinedMoves.DoubleSwipe };
    public PredefinedMoves currentMove = PredefinedMoves.None;
    public string[] currentPredefinedSet = new string[2];
    public Vector3 start;
    public Vector3 gearPosition;
    public Vector3 destination;
    public int random = -1;
    public float speed = 1.4f;
    public bool shape;
    public float previousSpeed = 1.4f;
    public float maxSpeed;
    public TrailRenderer trail = null!;
    public Vector3 dist;
    public bool initializing = true;
    public float standardSpeed = 1.4f;
    public Vector3 max;
    public Vector3 middle;
    public bool isPlaying;
    public List<SceneObject> balls = new();

    protected override void Start() { }
    protected override void Update() { }

    public void initializeBalls() { }
    public void setPlaying(bool enable) { isPlaying = enable; if (enable) initializeBalls(); }
    public bool getPlaying() => isPlaying;
    public float getSpeed() => speed;
    public void increaseSpeed() => speed = 13f;
    public void decreaseSpeed() => speed = standardSpeed;
    public void resetSpeed() => standardSpeed = 1.4f;
    public void UsePreviousSpeed() { }
    public void gameOverMove() { }
    public void initializeBallsForTutorial(string left, string right) { }
    public void InitiasteTutorialBallMovement() { }
    public int GetIndex(string text) => 0;
    public int GetPredefinedRandom(int index) => GetIndex(currentPredefinedSet[index]);
    public int getRandom(int prev) => 0;
    public void HideBalls() { }
    public void ShowBalls() { }
    public void EnableShapes(bool enable) => shape = enable;
    public void collapseTrail() { }
    public GameManagerScript getGameManager() => script;
    public void setGameManager(GameManagerScript s) => script = s;
}
