using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Tests;

/// <summary>
/// A bare wheel as the scene lays it out: four gears on the corners of a square below the centre
/// (top-left Red, top-right Blue, bottom-right Green, bottom-left Yellow), each with a picture, an
/// animator and a shape overlay as child 1. The game manager, pair and screens are stand-ins that
/// only carry the fields the wheel reads. The pair (dot 0 Red, dot 1 Blue until dealt) waits above,
/// and a trigger across the top gears makes a landing pair report two contacts, dot 0's first.
/// The score labels and streak bars are real; the screens' own set-up does not run.
/// </summary>
internal sealed class WheelRig
{
    public const float Dt = 1f / 64f;
    public static readonly string[] Colours = { "Red", "Blue", "Green", "Yellow" };

    public readonly Scene Scene;
    public readonly ControlScript Wheel;
    public readonly SceneObject[] Gears = new SceneObject[4];
    public readonly Vector3[] Homes =
    {
        new(-0.9f, -1.3f, 0), new(0.9f, -1.3f, 0), new(0.9f, -3.1f, 0), new(-0.9f, -3.1f, 0),
    };
    public readonly BallScript Ball;
    public readonly UIScript Ui;
    public readonly SceneObject Pair;
    public readonly List<AudioSource> Sounds;
    public readonly GameManagerScript Manager = new();
    public readonly Dictionary<string, Sprite> Shapes = new();
    public readonly Sprite Plain = new("PlainShape", 1, 1, new byte[4]);
    public readonly Dictionary<string, Material> Materials = new();

    public WheelRig(int seed = 1)
    {
        Scene = new Scene(seed: seed);
        TouchUtility.ResetClassState();
        var wheelObject = Scene.CreateObject("Wheel");
        wheelObject.AddComponent<Body>();
        var landing = wheelObject.AddComponent<BoxShape>();
        landing.Offset = new Vector2(0, -1.3f);
        landing.Size = new Vector2(2.4f, 0.2f);
        Sounds = new List<AudioSource>();
        foreach (var name in new[] { "Failure", "Match", "GameMusic" })
        {
            var source = wheelObject.AddComponent<AudioSource>();
            source.Clip = new AudioClip(name, new float[96000]);
            Sounds.Add(source);
        }
        for (var i = 0; i < 4; i++)
        {
            var gear = Scene.CreateObject(Colours[i] + "Gear", wheelObject);
            gear.Tag = Colours[i];
            gear.LocalPosition = Homes[i];
            gear.AddComponent<SpriteRenderer>().Color = ColourOf(i);
            var animator = gear.AddComponent<Animator>();
            foreach (var state in new[] { "LightOnAnimation", "ResizeAnimation", "LightAnimation" })
                animator.AddState(state, new AnimationClip(state, 0.2f));
            Scene.CreateObject("Teeth", gear);
            Scene.CreateObject("Shape", gear).AddComponent<SpriteRenderer>();
            Gears[i] = gear;
            Shapes[Colours[i]] = new Sprite(Colours[i] + "Shape", 1, 1, new byte[4]);
            Materials[Colours[i]] = new Material(Colours[i], ColourOf(i));
            Scene.Resources.AddMaterial("Materials/" + Colours[i], Materials[Colours[i]]);
        }

        Pair = Scene.CreateObject("Pair");
        Pair.Position = new Vector3(0, 4.2f, 0);
        Pair.AddComponent<Body>();
        var trail = Pair.AddComponent<TrailRenderer>();
        for (var i = 0; i < 2; i++)
        {
            var dot = Scene.CreateObject("Dot" + i, Pair);
            dot.Tag = Colours[i];
            // Dot 1 sits a little higher, so the two contacts of a landing come in different frames.
            dot.LocalPosition = new Vector3(i == 0 ? -0.9f : 0.9f, i * 0.05f, 0);
            dot.AddComponent<SpriteRenderer>();
            dot.AddComponent<CircleShape>().Radius = 0.3f;
            Scene.CreateObject("Glow", dot).AddComponent<SpriteRenderer>();
            Scene.CreateObject("Sparks", dot).AddComponent<ParticleSystem>();
        }

        var canvas = Scene.CreateObject("GameCanvas");
        canvas.AddComponent<RectNode>().SizeDelta = new Vector2(1080, 1920);
        foreach (var label in new[] { "Score", "Bonus", "Ready" })
        {
            var o = Scene.CreateObject(label, canvas);
            o.AddComponent<UiText>();
            o.AddComponent<Animator>().AddState("ScoreAnim", new AnimationClip("ScoreAnim", 0.3f));
        }
        Scene.CreateObject("Spacer", canvas);
        var bars = Scene.CreateObject("Bars", canvas);
        for (var i = 0; i < 3; i++) Scene.CreateObject("Bar" + i, bars).AddComponent<UiImage>();

        Ui = Scene.CreateObject("Screens").AddComponent<UIScript>();
        Ui.Enabled = false; // the screens' set-up needs the whole scene
        Ui.gameCanvas = canvas;
        Ui.script = Manager;
        Ui.colorToSprite = Shapes;
        Ui.plainShape = Plain;
        Ui.colorToMaterial = Materials;
        Manager.uiScript = Ui;

        Wheel = wheelObject.AddComponent<ControlScript>();
        Wheel.script = Manager;
        Manager.controlScript = Wheel;
        Ball = Pair.AddComponent<BallScript>();
        Ball.script = Manager;
        Ball.trail = trail;
        Manager.ballScrpit = Ball;
        Ui.initializeUI();
        Frame();
        Wheel.isPlaying = true;
    }

    public static Color ColourOf(int i) => i switch
    {
        0 => new Color(0.9f, 0.2f, 0.2f),
        1 => new Color(0.2f, 0.4f, 0.9f),
        2 => new Color(0.2f, 0.8f, 0.3f),
        _ => new Color(0.95f, 0.8f, 0.1f),
    };

    public void Frame(float dt = Dt) => Scene.Step(dt);

    public string Score => Ui.score.Text;

    /// <summary>Deals a pair and paints its dots with the given colours.</summary>
    public void Deal(string dot0, string dot1)
    {
        Ball.initializeBalls();
        Ball.balls[0].Tag = dot0;
        Ball.balls[1].Tag = dot1;
    }

    /// <summary>Steps until the wheel has judged the pair (the pair hidden or sent back); frames taken.</summary>
    public int Land()
    {
        var frames = 0;
        while (Ball.destination == Ball.gearPosition && Pair.ActiveSelf && frames < 2000)
        {
            var before = Score;
            Frame();
            frames++;
            if (Score != before) break;
        }
        return frames;
    }

    /// <summary>Steps until the pair's first contact (dot 0 on the landing trigger).</summary>
    public int FallToFirstContact()
    {
        var frames = 0;
        while (Wheel.triggerCounter == 0 && frames < 2000)
        {
            Frame();
            frames++;
        }
        return frames;
    }

    public void Frames(int n, float dt = Dt)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Steps until the running motion is over; the number of frames it took.</summary>
    public int FinishMotion(float dt = Dt)
    {
        var frames = 0;
        while (Wheel.animating && frames < 1000)
        {
            Frame(dt);
            frames++;
        }
        return frames;
    }

    public void Key(Key key, float dt = Dt)
    {
        Scene.Input.PressKey(key);
        Frame(dt);
    }

    /// <summary>Touches down at <paramref name="from"/>, then moves by <paramref name="by"/> in the next frame.</summary>
    public void Swipe(Vector2 from, Vector2 by, Key alsoPress = Platform.Key.None)
    {
        Scene.Input.TouchDown(from);
        Frame();
        Scene.Input.TouchMove(from + by);
        if (alsoPress != Platform.Key.None) Scene.Input.PressKey(alsoPress);
        Frame();
        Scene.Input.TouchUp(from + by);
    }

    /// <summary>Colours at the homes top-left, top-right, bottom-right, bottom-left, by reference.</summary>
    public string Arrangement() =>
        $"{Wheel.topLeft.Tag} {Wheel.topRight.Tag} {Wheel.bottomRight.Tag} {Wheel.bottomLeft.Tag}";

    /// <summary>Every reference names a gear that stands exactly on its home.</summary>
    public bool GearsOnTheirHomes() =>
        Wheel.topLeft.Position == Wheel.tL && Wheel.topRight.Position == Wheel.tR &&
        Wheel.bottomRight.Position == Wheel.bR && Wheel.bottomLeft.Position == Wheel.bL;
}
