using System.Numerics;
using Kivo.Game;
using Kivo.Platform;

namespace Kivo.Tests;

/// <summary>
/// A bare wheel as the scene lays it out: four gears on the corners of a square below the centre
/// (top-left Red, top-right Blue, bottom-right Green, bottom-left Yellow), each with a picture, an
/// animator and a shape overlay as child 1. The game manager, pair and screens are stand-ins that
/// only carry the fields the wheel reads.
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
    public readonly BallScript Ball = new();
    public readonly UIScript Ui = new();
    public readonly GameManagerScript Manager = new();
    public readonly Dictionary<string, Sprite> Shapes = new();
    public readonly Dictionary<string, Material> Materials = new();

    public WheelRig()
    {
        Scene = new Scene();
        TouchUtility.ResetClassState();
        var wheelObject = Scene.CreateObject("Wheel");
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
        }

        var canvas = Scene.CreateObject("GameCanvas");
        canvas.AddComponent<RectNode>().SizeDelta = new Vector2(1080, 1920);
        Ui.gameCanvas = canvas;
        Ui.colorToSprite = Shapes;
        Ui.colorToMaterial = Materials;
        Manager.uiScript = Ui;
        Manager.ballScrpit = Ball;

        Wheel = wheelObject.AddComponent<ControlScript>();
        Wheel.script = Manager;
        Manager.controlScript = Wheel;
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
