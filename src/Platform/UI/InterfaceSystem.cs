using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// The interface canvas: draws every shown widget in hierarchy order (layer by layer, see <see cref="Canvas"/>) and
/// routes pointer events to controls, the top-most widget under a pointer first. Each pointer keeps the control it
/// went down on until it comes up.
/// </summary>
public sealed class InterfaceSystem : IPointerHandler
{
    readonly Engine engine;
    readonly List<SceneObject> layers = new();
    readonly Dictionary<int, Control> held = new();

    internal InterfaceSystem(Engine engine)
    {
        this.engine = engine;
        engine.Get<InputSystem>().AddPointerHandler(this);
    }

    internal void Draw(IGraphics graphics)
    {
        foreach (var root in SortedRoots())
        {
            if (root.ActiveSelf)
                DrawTree(graphics, root, Placement.Canvas);
        }
    }

    static void DrawTree(IGraphics graphics, SceneObject obj, in Placement parent)
    {
        var at = Placement.Within(obj, parent);
        var components = obj.Components;
        var tint = Color.White;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Control { Enabled: true } control)
                tint = control.Tint;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget { Enabled: true } widget)
                widget.Draw(graphics, at, tint);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                DrawTree(graphics, children[i], at);
        }
    }

    /// <summary>
    /// The control that a tap at canvas point P reaches, or null when it lands on nothing or on a widget that holds none.
    /// </summary>
    public Control? ControlAt(Vector2 p)
    {
        var roots = SortedRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].ActiveSelf) continue;
            SceneObject? top = null;
            TopHit(roots[i], Placement.Canvas, p, ref top);
            if (top != null) return OwningControl(top);
        }
        return null;
    }

    /// <summary>Walks in drawing order, so the last hit found is the one drawn on top.</summary>
    static void TopHit(SceneObject obj, in Placement parent, Vector2 p, ref SceneObject? top)
    {
        var at = Placement.Within(obj, parent);
        if (at.Rect.Contains(p) && TakesPointer(obj)) top = obj;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                TopHit(children[i], at, p, ref top);
        }
    }

    static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Control { Enabled: true } or Widget { Enabled: true, BlocksPointer: true })
                return true;
        }

        return false;
    }

    static Control? OwningControl(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.GetComponent<Control>() is { Enabled: true } control)
                return control.Interactable ? control : null;
        }

        return null;
    }

    void IPointerHandler.OnPointer(in InputEvent e)
    {
        var p = new Vector2(e.X, e.Y);
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                // A down without its up (a lost release) ends the old hold first, so nothing stays pressed.
                if (held.Remove(e.Pointer, out var stale)) stale.PointerUp(e.Pointer, over: false);
                if (ControlAt(p) is { } control)
                {
                    held[e.Pointer] = control;
                    control.PointerDown(e.Pointer);
                }
                break;
            case InputKind.PointerUp:
                if (held.Remove(e.Pointer, out var pressed)) pressed.PointerUp(e.Pointer, over: ControlAt(p) == pressed);
                break;
        }
    }

    List<SceneObject> SortedRoots()
    {
        layers.Clear();
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var order = Layer(root);
            // Insertion keeps roots of one layer in the order they were made.
            var at = layers.Count;
            while (at > 0 && Layer(layers[at - 1]) > order) at--;
            layers.Insert(at, root);
        }
        return layers;
    }

    static int Layer(SceneObject root) => root.GetComponent<Canvas>()?.SortOrder ?? 0;
}
