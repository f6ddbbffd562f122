using System.Numerics;

namespace Kivo.Platform;

/// <summary>
/// The user-interface event system: hit-tests touches against buttons on active canvases (top
/// canvas first) and keeps a selected control that arrow keys move between and Enter/Space press.
/// A click is a touch that begins on a button and ends on the same button. Frame step 1, right
/// after the input model, so clicks run before the behaviours' per-frame steps.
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
    }

    private struct Press
    {
        public int Finger;
        public UiButton Button;
    }

    private readonly Scene scene;
    private readonly List<Target> targets = new();
    private readonly List<Target> navigable = new();
    private readonly List<Press> presses = new();

    internal EventSystem(Scene scene) => this.scene = scene;

    public SceneObject? SelectedObject { get; private set; }

    public void SetSelectedObject(SceneObject? obj) => SelectedObject = obj;

    /// <summary>When true, arrow keys move the selection (they still reach the game too).</summary>
    public bool KeyNavigation { get; set; } = true;

    /// <summary>True after the keyboard moved or used the selection, until the next touch: the selected button then shows its tint.</summary>
    public bool FocusVisible { get; private set; }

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

        if (KeyNavigation) Navigate(input);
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

    private void Navigate(InputModel input)
    {
        var dir = Vector2.Zero;
        if (input.KeyDown(Key.Left)) dir = -Vector2.UnitX;
        else if (input.KeyDown(Key.Right)) dir = Vector2.UnitX;
        else if (input.KeyDown(Key.Up)) dir = Vector2.UnitY;
        else if (input.KeyDown(Key.Down)) dir = -Vector2.UnitY;
        var tab = input.KeyDown(Key.Tab);
        var submit = input.KeyDown(Key.Enter) || input.KeyDown(Key.Space);
        if (dir == Vector2.Zero && !tab && !submit) return;
        if (SelectedObject == null) return; // the game reads the arrows itself

        CollectTargets();
        var current = IndexOfSelected();
        if (current < 0) return;
        var from = navigable[current];

        if (submit)
        {
            FocusVisible = true;
            from.Button!.Click();
            return;
        }
        var next = tab ? (current + 1) % navigable.Count : Nearest(current, dir);
        FocusVisible = true;
        if (next >= 0) SelectedObject = navigable[next].Button!.Owner;
    }

    private int IndexOfSelected()
    {
        for (var i = 0; i < navigable.Count; i++)
            if (navigable[i].Button!.Owner == SelectedObject) return i;
        return -1;
    }

    /// <summary>
    /// The navigable button closest in a direction: ahead of the current one within a wide cone
    /// (Tab reaches the rest), favouring those in line with it.
    /// </summary>
    private int Nearest(int current, Vector2 dir)
    {
        var from = navigable[current].Screen.Center;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < navigable.Count; i++)
        {
            if (i == current) continue;
            var d = navigable[i].Screen.Center - from;
            var ahead = Vector2.Dot(d, dir);
            if (ahead <= 0.5f) continue;
            var aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (aside > 2f * ahead) continue;
            var score = ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    // ---- targets ----

    private void CollectTargets()
    {
        targets.Clear();
        navigable.Clear();
        var roots = scene.Renderer.SortedCanvases();
        for (var i = 0; i < roots.Count; i++)
        {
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
            targets.Add(new Target { Screen = screen, Button = button, Blocks = blocks, Interactable = interactable });
        if (own != null && own == button && interactable && own.Interactable)
            navigable.Add(new Target { Screen = screen, Button = own, Blocks = blocks, Interactable = true });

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
