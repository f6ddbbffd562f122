/*
 * Carries the pair of dots from its start point to the wheel and deals the pairs, choosing their
 * colours, speed and tags. Start measures the path and loads the materials, so it has to run
 * before a deal. initializeBalls places and dresses a pair, then Update moves it towards
 * destination; on contact ControlScript either asks for the next deal or calls gameOverMove to
 * send the pair back. standardSpeed is the ladder that carries over between deals, while speed
 * drives the current motion. Other scripts write speed and isPlaying directly.
 */
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The falling pair of dots.</summary>
public sealed class BallScript : Behaviour
{
    public GameManagerScript script = null!;
    public Material[] colors = new Material[4];
    /// <summary>
    /// The order must match GetIndex, because one index picks both the tag here and the material in
    /// colors.
    /// </summary>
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

    private const float StartingSpeed = 1.4f;
    private const float LadderStep = 0.1f;
    private const float FastFallSpeed = 13f;
    private const float SendBackSpeed = 50f;
    private const float ReviveReduction = 0.5f;

    protected override void Start()
    {
        trail.SortingLayer = "Foreground";
        trail.SortingOrder = 2;
        maxSpeed = 1.8f;
        for (var i = 0; i < 4; i++) colors[i] = Scene.Resources.LoadMaterial("Materials/" + tags[i])!;
        // Child order matters: the wheel compares child 0 with its top-left gear and child 1 with
        // its top-right one.
        for (var i = 0; i < Owner.ChildCount; i++) balls.Add(Owner.GetChild(i));
        start = Owner.Position;
        // Looked up before any deal, because Dress gives the dots these same tags and a later
        // search could find a dot instead of a gear.
        gearPosition = (Scene.FindWithTag("Red")!.Position + Scene.FindWithTag("Blue")!.Position) * 0.5f;
        destination = gearPosition;
        max = gearPosition - start;
        dist = max;
    }

    protected override void Update()
    {
        var position = Owner.Position;
        if (Vector3.Distance(position, destination) <= 0f)
        {
            // Standing at its destination (unjudged, or back at the start after a miss) ends the ladder.
            standardSpeed = StartingSpeed;
            isPlaying = false;
            return;
        }
        if (!isPlaying || initializing) return;

        position = VectorMath.MoveTowards(position, destination, speed * Scene.Clock.DeltaTime);
        Owner.Position = position;
        dist = destination - position;
        // The share of the path still to go: 1 at the start, 0.5 halfway, 0 at the gears.
        script.uiScript.AnimateScoreOpacity(dist.Length() / max.Length());
    }

    /// <summary>Deals a new pair at the start, one ladder step faster.</summary>
    public void initializeBalls()
    {
        Owner.Position = start;

        var score = script.uiScript.GetScore();
        if (score >= 31) maxSpeed = 3.0f;
        else if (score >= 17) maxSpeed = 2.6f;
        else if (score >= 9) maxSpeed = 2.2f;
        else
        {
            maxSpeed = 1.8f;
            if (score <= 4)
            {
                // The first pairs of a game each need exactly one kind of move.
                currentMove = predefinedMoves[Scene.Random.Range(0, 5)];
                // Taken from the gears as they stand now, so the same move yields other colours
                // once the wheel has turned.
                currentPredefinedSet = script.controlScript.getPredefinedMoveGears(currentMove);
            }
        }

        Owner.SetActive(true);
        // The next contact must count as the pair's first; a leftover 1 would have it judged at
        // once.
        script.controlScript.triggerCounter = 0;
        script.controlScript.ForgetKeptMoves(); // a move kept for the last pair is not this one's
        initializing = true;
        destination = gearPosition;

        standardSpeed += LadderStep;
        speed = standardSpeed;
        // Capping standardSpeed as well stops the ladder from climbing unseen. Held at 1.8, it
        // goes on to 1.9 when a score of 9 lifts the limit to 2.2, instead of jumping there.
        if (maxSpeed < standardSpeed)
        {
            standardSpeed = maxSpeed;
            speed = maxSpeed;
        }

        for (var i = 0; i < 2; i++)
        {
            // random is -1 for the first dot, so any colour may come; it then holds that colour,
            // so a drawn second dot differs. After a 2, only 0, 1 or 3 can follow.
            var c = currentMove != PredefinedMoves.None ? GetIndex(currentPredefinedSet[i]) : getRandom(random);
            random = c;
            Dress(balls[i], c);
        }

        initializing = false;
        random = -1;
        isPlaying = true;
        // Without this, deals above 4 points would repeat the last predefined set instead of
        // drawing colours.
        currentMove = PredefinedMoves.None;
    }

    /// <summary>Colours one dot, its glow children and its tag.</summary>
    private void Dress(SceneObject dot, int c)
    {
        var sprite = dot.GetComponent<SpriteRenderer>()!;
        sprite.Sprite = shape ? script.uiScript.colorToSprite[tags[c]] : script.uiScript.plainShape;
        sprite.Material = colors[c];
        for (var i = 0; i < dot.ChildCount; i++)
        {
            var child = dot.GetChild(i);
            var childSprite = child.GetComponent<SpriteRenderer>();
            if (childSprite != null) childSprite.Material = colors[c];
            var particles = child.GetComponent<ParticleSystem>();
            if (particles != null) particles.StartColor = colors[c].Color.WithAlpha(0.9f);
        }
        // The wheel judges a landing by this tag, not by the material, so both must come from the
        // same index.
        dot.Tag = tags[c];
    }

    public void setPlaying(bool enable) { isPlaying = enable; if (enable) initializeBalls(); }
    public bool getPlaying() => isPlaying;
    public float getSpeed() => speed;
    public void increaseSpeed() => speed = FastFallSpeed;
    /// <summary>
    /// Works because hurrying a pair changes speed alone and leaves the ladder value untouched.
    /// </summary>
    public void decreaseSpeed() => speed = standardSpeed;
    public void resetSpeed() => standardSpeed = StartingSpeed;

    /// <summary>A revived game goes on from the speed saved at the miss.</summary>
    public void UsePreviousSpeed()
    {
        standardSpeed = previousSpeed;
        Scene.Log.Line(previousSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A miss: the pair flies back to the start.</summary>
    public void gameOverMove()
    {
        destination = start;
        // Saved now because reaching the start resets standardSpeed. A ladder at 2.2 is kept as
        // 1.7; one at 1.6 would give 1.1 and is raised to 1.4.
        previousSpeed = MathF.Max(standardSpeed - ReviveReduction, StartingSpeed);
        speed = SendBackSpeed;
    }

    /// <summary>A still pair with the named colours, for the tutorial.</summary>
    public void initializeBallsForTutorial(string left, string right)
    {
        Owner.SetActive(true);
        script.controlScript.triggerCounter = 0;
        middle = new Vector3(0, 1, 0);
        Owner.Position = middle;
        // With the destination under the pair, Update sees it as arrived and keeps clearing
        // isPlaying, so it stays still.
        destination = middle;
        Dress(balls[0], GetIndex(left));
        Dress(balls[1], GetIndex(right));
    }

    public void InitiasteTutorialBallMovement()
    {
        // Still true if no pair has been dealt yet, and Update would then refuse to move the pair.
        initializing = false;
        destination = gearPosition;
        isPlaying = true;
    }

    /// <summary>Colour index of a colour name; anything unknown counts as red.</summary>
    public int GetIndex(string text) => text switch
    {
        "Blue" => 1,
        "Green" => 2,
        "Yellow" => 3,
        _ => 0,
    };

    public int GetPredefinedRandom(int index) => GetIndex(currentPredefinedSet[index]);

    /// <summary>A uniform colour index that differs from <paramref name="prev"/>.</summary>
    public int getRandom(int prev)
    {
        int r;
        // Redrawing on a repeat keeps the remaining colours equally likely; a prev of -1 matches
        // no index, so the first draw stands.
        do r = Scene.Random.Range(0, 4);
        while (r == prev);
        return r;
    }

    public void HideBalls()
    {
        // Hides the dots, not their owner. A deal activates the owner alone, so they stay hidden
        // until ShowBalls.
        balls[0].SetActive(false);
        balls[1].SetActive(false);
    }

    public void ShowBalls()
    {
        balls[0].SetActive(true);
        balls[1].SetActive(true);
    }
    /// <summary>
    /// Takes effect at the next Dress; dots already dealt keep their sprite.
    /// </summary>
    public void EnableShapes(bool enable) => shape = enable;
    public void collapseTrail() { }
    public GameManagerScript getGameManager() => script;
    public void setGameManager(GameManagerScript s) => script = s;
}
