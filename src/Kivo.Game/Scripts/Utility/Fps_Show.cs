using System.Globalization;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>A debug overlay with the smoothed frame time and frame rate.</summary>
public sealed class Fps_Show : Behaviour
{
    private float deltaTime;
    private readonly GuiStyle style = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(1, 1, 1, 1) };
    private readonly char[] scratch = new char[64];
    private string label = "";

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

    /// <summary>The overlay's text, "{0:0.0} ms ({1:0.} fps)"; a new string only when what it shows changes.</summary>
    public string Text()
    {
        // Formatted into a scratch buffer and compared, so the shown text is exactly the formatted one
        // and a steady frame allocates nothing.
        var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
        var buffer = scratch.AsSpan();
        (deltaTime * 1000f).TryFormat(buffer, out var n, "0.0", CultureInfo.InvariantCulture);
        n += Append(buffer[n..], " ms (");
        fps.TryFormat(buffer[n..], out var written, "0.", CultureInfo.InvariantCulture);
        n += written;
        n += Append(buffer[n..], " fps)");
        if (!buffer[..n].SequenceEqual(label)) label = new string(buffer[..n]);
        return label;
    }

    private static int Append(Span<char> into, string text)
    {
        text.CopyTo(into);
        return text.Length;
    }
}
