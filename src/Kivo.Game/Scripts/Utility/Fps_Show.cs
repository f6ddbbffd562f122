using System.Globalization;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>A debug overlay with the smoothed frame time and frame rate.</summary>
public sealed class Fps_Show : Behaviour
{
    private float deltaTime;
    private readonly GuiStyle style = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(1, 1, 1, 1) };
    private string label = "";
    private int shownTenthsMs = -1;
    private int shownFps = -1;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedFrameTime => deltaTime;

    protected override void Update() => deltaTime += (Scene.Clock.DeltaTime - deltaTime) * 0.1f;

    protected override void OnGui(Gui gui)
    {
        var w = Scene.Screen.Width;
        var h = Scene.Screen.Height;
        var size = h * 2 / 100;
        style.FontSize = size;
        gui.Label(new RectF(0, 0, w, size), Text(), style);
    }

    /// <summary>The overlay's text; rebuilt only when what it shows changes.</summary>
    public string Text()
    {
        var ms = deltaTime * 1000f;
        var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
        var tenths = (int)MathF.Round(ms * 10f);
        var wholeFps = (int)MathF.Round(fps);
        if (tenths != shownTenthsMs || wholeFps != shownFps)
        {
            shownTenthsMs = tenths;
            shownFps = wholeFps;
            label = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
        }
        return label;
    }
}
