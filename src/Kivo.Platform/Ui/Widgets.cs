namespace Kivo.Platform;

/// <summary>Multiplies the alpha of everything below its object; can block input to it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A picture (or a solid colour) filling its layout rectangle, optionally partly (fill amount).</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>0: fill from the left or bottom; 1: from the right or top.</summary>
    public int FillOrigin { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Takes part in hit tests (blocks touches to what is below).</summary>
    public bool HitTarget { get; set; } = true;
    public Material? Material { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. With rich text on, &lt;color=#RRGGBB&gt; / #RRGGBBAA and &lt;size=N&gt; tags (nested;
/// an unclosed tag runs to the end) style runs of the text. Wraps to its rectangle's width.
/// </summary>
public sealed class UiText : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set { text = value ?? ""; Version++; }
    }

    public Color Color { get; set; } = Color.White;
    public int FontSize { get; set; } = 48;
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public float LineSpacing { get; set; } = 1f;
    public Font? Font { get; set; }

    /// <summary>Grows when the text changes, so layout is redone only then.</summary>
    public int Version { get; private set; }

    /// <summary>The height the text needs at the rectangle's width, in canvas units, from the font's real metrics.</summary>
    public float PreferredHeight => 0; // TODO(platform)

    /// <summary>The width of the text on one line, in canvas units.</summary>
    public float PreferredWidth => 0; // TODO(platform)
}

/// <summary>A pressable control: a click is a touch that begins and ends on it, or submit while selected.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Tint multiplied in while pressed or selected (the backend shows focus with it).</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public bool IsPressed { get; internal set; }

    public void AddClickHandler(Action handler) => handlers.Add(handler);
    public void RemoveAllClickHandlers() => handlers.Clear();
    public int HandlerCount => handlers.Count;

    /// <summary>Runs the click handlers (only when interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (var i = 0; i < handlers.Count; i++) handlers[i]();
    }
}

/// <summary>
/// The user-interface event system: hit-tests touches against buttons on active canvases (top
/// canvas first) and keeps a selected control that arrow keys move between and Enter/Space press.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene scene;
    internal EventSystem(Scene scene) => this.scene = scene;

    public SceneObject? SelectedObject { get; private set; }

    public void SetSelectedObject(SceneObject? obj) => SelectedObject = obj;

    /// <summary>When true, arrow keys move the selection (they still reach the game too).</summary>
    public bool KeyNavigation { get; set; } = true;

    /// <summary>The topmost interactable button under a screen point, or null.</summary>
    public UiButton? HitTest(System.Numerics.Vector2 pixels) { _ = scene; _ = pixels; return null; }

    internal void ProcessInput() { } // TODO(platform)

    internal void OnActiveChanged(SceneObject o)
    {
        if (SelectedObject != null && !SelectedObject.ActiveInHierarchy && (o == SelectedObject || IsAncestor(o, SelectedObject)))
            SelectedObject = null;
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }
}
