using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>
/// The user-interface event system: hit-tests touches against buttons on active canvases (top
/// canvas first) and keeps a selected control that keys move between and Enter/Space press.
/// A click is a touch that begins on a button and ends on the same button. Keys reach only what a
/// touch would: the buttons of the top screen that a touch at their centre would press, so covers,
/// inactive screens, fades and transitions block a key exactly as they block a touch. Tab and the
/// arrows go through them in reading order. Frame step 1, right after the input model, so clicks
/// run before the behaviours' per-frame steps.
/// </summary>
public sealed class EventSystem
{
    /// <summary>A hit-test target in drawing order: an image (or a bare button) and the button it reports to.</summary>
    private struct Target
    {
        public RectF Screen; // pixels, origin bottom-left
        public UiButton? Button;
        public bool Blocks;
        public bool Interactable;
        public int Canvas; // index among the sorted canvases
    }

    private struct Press
    {
        public int Finger;
        public UiButton Button;
    }

    private readonly Scene scene;
    private readonly List<Target> targets = new();
    private readonly List<Target> navigable = new();
    private readonly List<Target> order = new();
    private readonly List<Press> presses = new();
    private int canvasIndex;

    internal EventSystem(Scene scene) => this.scene = scene;

    /// <summary>The control key navigation is on, or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>Moves key navigation to <paramref name="obj"/> (null: none).</summary>
    public void SetSelectedObject(SceneObject? obj)
    {
        SelectedObject = obj;
        fallback = false;
    }

    // The selection was taken for want of a default (a screen's default may still be coming in): the
    // default takes over once it can be reached, unless a key moved the selection since.
    private bool fallback;

    /// <summary>When false, keys neither move nor press the selection.</summary>
    public bool KeyNavigation { get; set; } = true;

    /// <summary>When false, the arrow keys leave the selection alone (they belong to the game then); Tab still moves it.</summary>
    public bool ArrowNavigation { get; set; } = true;

    /// <summary>
    /// True after a key moved or pressed the selection, until the next touch or pointer move: the
    /// selected button then shows its tint and the focus ring.
    /// </summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The keyboard is in use though no key reached a button (the game took them): the ring shows on the selection.</summary>
    public void ShowFocus() => FocusVisible = true;

    /// <summary>How the focus ring around the selected control looks.</summary>
    public FocusRing FocusRing { get; } = new();

    /// <summary>The button a click at the resting mouse would press, or null (no mouse over one, or a touch is down).</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>How the ring around the hovered button looks; the focus ring wins where both would show.</summary>
    public FocusRing HoverRing { get; } = new();

    /// <summary>The topmost interactable button under a screen point (pixels, origin bottom-left), or null.</summary>
    public UiButton? HitTest(Vector2 pixels)
    {
        CollectTargets();
        return HitCollected(pixels);
    }

    private UiButton? HitCollected(Vector2 pixels)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (!t.Blocks || !t.Screen.Contains(pixels)) continue;
            // The topmost target takes the touch; it reaches its button only when that can be pressed.
            return t.Button != null && t.Interactable && t.Button.Interactable ? t.Button : null;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = scene.Input;
        var collected = false;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var p = FindPress(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    FocusVisible = false;
                    if (!collected) { CollectTargets(); collected = true; }
                    var b = HitCollected(touch.Position);
                    if (b == null) break;
                    if (p >= 0) presses.RemoveAt(p);
                    presses.Add(new Press { Finger = touch.FingerId, Button = b });
                    b.IsPressed = true;
                    break;
                }
                case TouchPhase.Moved:
                    if (p < 0) break;
                    if (!collected) { CollectTargets(); collected = true; }
                    presses[p].Button.IsPressed = HitCollected(touch.Position) == presses[p].Button;
                    break;
                case TouchPhase.Ended:
                {
                    if (p < 0) break;
                    var b = presses[p].Button;
                    presses.RemoveAt(p);
                    if (!collected) { CollectTargets(); collected = true; }
                    var over = HitCollected(touch.Position) == b;
                    b.IsPressed = IsHeldByOther(b);
                    if (over && b.IsActiveAndEnabled) b.Click();
                    break;
                }
                case TouchPhase.Canceled:
                    if (p < 0) break;
                    var cancelled = presses[p].Button;
                    presses.RemoveAt(p);
                    cancelled.IsPressed = IsHeldByOther(cancelled);
                    break;
            }
        }
        // A finger that vanished without an end (input reset) releases its button.
        for (var i = presses.Count - 1; i >= 0; i--)
        {
            if (HasTouch(presses[i].Finger)) continue;
            var b = presses[i].Button;
            presses.RemoveAt(i);
            b.IsPressed = IsHeldByOther(b);
        }

        if (input.PointerMovedThisFrame) FocusVisible = false;
        // Hover shows what a click would press, so it follows the screens under a mouse at rest.
        var pointer = input.PointerPosition;
        if (pointer == null || input.TouchCount > 0 || presses.Count > 0) HoveredObject = null;
        else
        {
            if (!collected) CollectTargets();
            HoveredObject = HitCollected(pointer.Value)?.Owner;
        }
        if (KeyNavigation) Navigate(input);
        // While the ring shows, it follows the screens: a selection that a touch could no longer
        // reach gives way to the top screen's default.
        if (FocusVisible && !navigated) KeepSelectionReachable();
        navigated = false;
    }

    private int FindPress(int finger)
    {
        for (var i = 0; i < presses.Count; i++)
            if (presses[i].Finger == finger) return i;
        return -1;
    }

    private bool IsHeldByOther(UiButton b)
    {
        for (var i = 0; i < presses.Count; i++)
            if (presses[i].Button == b) return true;
        return false;
    }

    private bool HasTouch(int finger)
    {
        var input = scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == finger) return true;
        return false;
    }

    // ---- keyboard ----

    private bool navigated;

    private void Navigate(InputModel input)
    {
        var step = 0;
        if (ArrowNavigation)
        {
            if (input.KeyDown(Key.Left) || input.KeyDown(Key.Up)) step = -1;
            else if (input.KeyDown(Key.Right) || input.KeyDown(Key.Down)) step = 1;
        }
        var arrows = step != 0;
        if (input.KeyDown(Key.Tab)) step = 1;
        else if (input.KeyDown(Key.BackTab)) step = -1;
        var submit = input.KeyDown(Key.Enter) || input.KeyDown(Key.Space);
        if (step == 0 && !submit) return;

        navigated = true;
        var current = ReachableSelection();
        if (current < 0) return; // nothing a touch could press either
        var shown = FocusVisible;
        FocusVisible = true;
        if (submit)
        {
            order[current].Button!.Click();
            return;
        }
        // The first key only shows where the selection is.
        if (!shown) return;
        var next = current + step;
        if (arrows) next = Math.Clamp(next, 0, order.Count - 1);
        else next = (next + order.Count) % order.Count;
        SelectedObject = order[next].Button!.Owner;
        fallback = false;
    }

    private void KeepSelectionReachable() => ReachableSelection();

    /// <summary>
    /// The index in <see cref="order"/> of the selection, made reachable first: when a touch could not
    /// press the selected control, the top screen's default (or its first control) is selected.
    /// -1 when no control can be pressed.
    /// </summary>
    private int ReachableSelection()
    {
        CollectTargets();
        BuildOrder();
        if (order.Count == 0)
        {
            SelectedObject = null;
            return -1;
        }
        var chosen = -1;
        for (var i = 0; i < order.Count && chosen < 0; i++)
            if (order[i].Button!.DefaultSelection) chosen = i;
        if (!fallback || chosen < 0)
        {
            for (var i = 0; i < order.Count; i++)
                if (order[i].Button!.Owner == SelectedObject) return i;
        }
        fallback = false;
        if (chosen < 0)
        {
            // A default that is still coming in (fading, sliding under something) is waited for.
            if (DefaultComing()) return -1;
            chosen = 0;
            fallback = true;
        }
        SelectedObject = order[chosen].Button!.Owner;
        return chosen;
    }

    /// <summary>A default control on the top screen (or one above it) that a touch cannot reach yet.</summary>
    private bool DefaultComing()
    {
        var top = order[0].Canvas;
        for (var i = 0; i < navigable.Count; i++)
            if (navigable[i].Canvas >= top && navigable[i].Button!.DefaultSelection) return true;
        return false;
    }

    /// <summary>
    /// The buttons of the top screen that a touch at their centre would press, in reading order:
    /// rows from the top, each from left to right.
    /// </summary>
    private void BuildOrder()
    {
        order.Clear();
        var top = -1;
        for (var i = 0; i < navigable.Count; i++)
        {
            var n = navigable[i];
            if (HitCollected(n.Screen.Center) != n.Button) continue;
            if (n.Canvas > top)
            {
                top = n.Canvas;
                order.Clear();
            }
            if (n.Canvas == top) order.Add(n);
        }
        // Insertion sort: a handful of buttons, and no allocation.
        for (var i = 1; i < order.Count; i++)
        {
            var x = order[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(order[j], x))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = x;
        }
    }

    /// <summary>True when <paramref name="a"/> comes after <paramref name="b"/> in reading order.</summary>
    private static bool ReadsAfter(in Target a, in Target b)
    {
        var ca = a.Screen.Center;
        var cb = b.Screen.Center;
        // On one row when their centres are closer in height than half the smaller of the two.
        var row = 0.5f * MathF.Min(a.Screen.Height, b.Screen.Height);
        if (MathF.Abs(ca.Y - cb.Y) > row) return ca.Y < cb.Y; // y grows upward: lower reads later
        return ca.X > cb.X;
    }

    // ---- targets ----

    private void CollectTargets()
    {
        targets.Clear();
        navigable.Clear();
        var roots = scene.Renderer.SortedCanvases();
        for (var i = 0; i < roots.Count; i++)
        {
            canvasIndex = i;
            UiSpace.Root(roots[i], out var rect, out var t);
            Walk(roots[i].Owner, rect, t, 1f, true, true, null, true);
        }
    }

    private void Walk(SceneObject o, RectF parentRect, UiTransform parentT, float alpha, bool interactable, bool blocks,
        UiButton? button, bool root)
    {
        if (!o.ActiveSelf) return;
        var rect = UiSpace.RectOf(o, parentRect, root);
        var t = UiSpace.Enter(o, rect, parentT);
        UiSpace.ApplyGroups(o, ref alpha, ref interactable, ref blocks);
        if (alpha <= 0f) return; // invisible: neither pressed nor in the way

        var own = o.GetComponent<UiButton>();
        if (own != null && own.Enabled) button = own;
        var screen = t.MapRect(rect, out _, out _);
        var hasImage = false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiImage img && img.Enabled && img.HitTarget)
            {
                hasImage = true;
                break;
            }
        }
        if (hasImage || own == button && own != null)
            targets.Add(new Target { Screen = screen, Button = button, Blocks = blocks, Interactable = interactable, Canvas = canvasIndex });
        if (own != null && own == button && interactable && own.Interactable)
            navigable.Add(new Target { Screen = screen, Button = own, Blocks = blocks, Interactable = true, Canvas = canvasIndex });

        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, t, alpha, interactable, blocks, button, false);
    }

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
