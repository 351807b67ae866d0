using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// Keyboard and pad use of a menu's pages: the arrows (or D F J K, or the d-pad) move a visible focus to the nearest
/// button in that direction, Enter, Space or the pad's lower face button or Start press it, and Escape or the right
/// face button goes back a page. Keys reach the top-most page shown, so an overlay takes them from the page beneath.
/// Pointers press buttons by themselves; a focus is only a way of reaching the same buttons without one. The focused
/// button shows it with its lit face. A page that reads keys itself still takes Enter, which presses its lit button.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>A page that takes keys while shown: its buttons, the one focused first, what going back does.</summary>
    public sealed class Page(SceneObject root, int layer, Action? back, CaptionButton? first, Func<bool>? readsKeys, CaptionButton? orElse)
    {
        public SceneObject Root { get; } = root;

        /// <summary>Higher layers take keys before lower ones (overlays above pages).</summary>
        public int Layer { get; } = layer;

        public Action? Back { get; } = back;

        public CaptionButton? First { get; set; } = first;

        /// <summary>Focused first while <see cref="First"/> is hidden (the results lead with "Next song" or "Menu").</summary>
        public CaptionButton? OrElse { get; } = orElse;

        internal CaptionButton? Focused { get; set; }

        /// <summary>While true the page reads the keys itself (taps being counted): the focus stays on the page's
        /// first button and leaves every key but Enter alone.</summary>
        internal bool ReadsKeys => readsKeys?.Invoke() == true;
    }

    readonly List<Page> pages = new();
    readonly List<CaptionButton> candidates = new();

    CaptionButton? lit;

    /// <summary>The page on top when this frame's events came, the one the player pressed on.</summary>
    Page? seen;

    public CaptionButton? Focused => TopPage() is { } page ? Usable(page, page.Focused) : null;

    public Page Add(SceneObject root, int layer = 0, Action? back = null, CaptionButton? first = null, Func<bool>? readsKeys = null,
        CaptionButton? orElse = null)
    {
        var page = new Page(root, layer, back, first, readsKeys, orElse);
        pages.Add(page);
        return page;
    }

    protected override void OnEnable() => Engine.Get<InputSystem>().Delivering += NoteShown;

    protected override void OnDisable() => Engine.Get<InputSystem>().Delivering -= NoteShown;

    void NoteShown() => seen = TopPage();

    protected override void Awake()
    {
        var input = Engine.Get<InputSystem>();
        foreach (var (keys, pad, move) in new (Key[], PadButton, Vector2)[]
                 {
                     ([Key.Left, Key.D], PadButton.DpadLeft, new(-1, 0)),
                     ([Key.Down, Key.F], PadButton.DpadDown, new(0, 1)),
                     ([Key.Up, Key.J], PadButton.DpadUp, new(0, -1)),
                     ([Key.Right, Key.K], PadButton.DpadRight, new(1, 0)),
                 })
        {
            foreach (var key in keys) input.BindKey(key, () => Move(move), owner: SceneObject);
            input.BindPad(pad, () => Move(move), owner: SceneObject);
        }
        input.BindKey(Key.Enter, PressLit, owner: SceneObject);
        input.BindKey(Key.Space, Confirm, owner: SceneObject);
        foreach (var pad in new[] { PadButton.FaceDown, PadButton.Start }) input.BindPad(pad, Confirm, owner: SceneObject);
        input.BindKey(Key.Escape, Back, owner: SceneObject);
        input.BindPad(PadButton.FaceRight, Back, owner: SceneObject);
    }

    /// <summary>Keeps the focus on a button that can be pressed: when the focused one is hidden or disabled (a page
    /// changed, a week was bought), the focus goes to the page's first button.</summary>
    protected override void Update()
    {
        var page = TopPage();
        // A page reading keys keeps no focus of its own: when it stops, its first button (shown by then) leads.
        if (page is { ReadsKeys: false }) page.Focused = Current(page);
        Light(page == null ? null : Current(page));
    }

    CaptionButton? Current(Page page) => page.ReadsKeys ? Default(page) : Usable(page, page.Focused) ?? Default(page);

    public void Move(Vector2 direction)
    {
        if (KeyPage() is not { } page) return;
        var from = Usable(page, page.Focused);
        if (from == null)
        {
            page.Focused = Default(page);
            Light(page.Focused);
            return;
        }
        if (from.pressedByMove == direction)
        {
            from.Button.Tap();
            return;
        }
        var origin = Rect(from);
        CaptionButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in Buttons(page))
        {
            if (button == from) continue;
            var to = Rect(button);
            var offset = Centre(to) - Centre(origin);
            var along = Vector2.Dot(offset, direction);
            if (along <= 1) continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            // A button in line (level with this one for a move sideways, above or below it for a move up or down)
            // wins; otherwise straight ahead wins over nearer but far to the side.
            var inLine = direction.X != 0
                ? to.Y < origin.Y + origin.Height && origin.Y < to.Y + to.Height
                : to.X < origin.X + origin.Width && origin.X < to.X + to.Width;
            var score = inLine ? along : 100_000 + along + 2.5f * across;
            if (score < bestScore) (best, bestScore) = (button, score);
        }
        if (best == null) return;
        page.Focused = best;
        Light(best);
    }

    /// <summary>Moves the focus to BUTTON when it can be pressed on the page that takes keys (a pointer chose it).</summary>
    public void FocusOn(CaptionButton button)
    {
        // A pointer presses where it is: the page on top now, whether or not it was when this frame's keys came.
        if (TopPage() is not { ReadsKeys: false } page || Usable(page, button) == null) return;
        page.Focused = button;
        Light(button);
    }

    public void Confirm()
    {
        if (KeyPage() is { } page) Usable(page, page.Focused)?.Button.Tap();
    }

    /// <summary>Enter: the lit button, also on a page that reads the other keys itself.</summary>
    void PressLit()
    {
        if (Shown() is { } page) Current(page)?.Button.Tap();
    }

    public void Back() => KeyPage()?.Back?.Invoke();

    /// <summary>The top page, unless it reads the keys itself.</summary>
    Page? KeyPage() => Shown() is { ReadsKeys: false } page ? page : null;

    /// <summary>The top page, if it was on top when this frame's events came: a press that brings a page up (the
    /// last line of a conversation, the pause key) is not also a press on that page.</summary>
    Page? Shown() => TopPage() is { } page && page == seen ? page : null;

    Page? TopPage()
    {
        Page? top = null;
        foreach (var page in pages)
        {
            if (page.Root.ActiveInHierarchy && (top == null || page.Layer >= top.Layer))
                top = page;
        }

        return top;
    }

    IEnumerable<CaptionButton> Buttons(Page page)
    {
        candidates.Clear();
        Collect(page.Root, page);
        return candidates;
    }

    void Collect(SceneObject obj, Page page)
    {
        if (!obj.ActiveSelf) return;
        // A page shown inside another page belongs to itself.
        if (obj != page.Root && pages.Exists(p => p.Root == obj)) return;
        if (obj.GetComponent<CaptionButton>() is { button: { Interactable: true, Enabled: true } } button) candidates.Add(button);
        foreach (var child in obj.Children) Collect(child, page);
    }

    CaptionButton? Default(Page page) => Usable(page, page.First) ?? Usable(page, page.OrElse) ?? Buttons(page).FirstOrDefault();

    CaptionButton? Usable(Page page, CaptionButton? button) =>
        button is { IsActiveAndEnabled: true, button: { Interactable: true, Enabled: true } } && Within(button.SceneObject, page.Root)
            ? button
            : null;

    static bool Within(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    static Rect Rect(CaptionButton button) => button.SceneObject.GetComponent<UiRect>()?.Rect ?? default;

    static Vector2 Centre(Rect rect) => rect.Position + rect.Size / 2;

    /// <summary>Only one face is lit at a time: the focused button of the page that takes keys.</summary>
    void Light(CaptionButton? on)
    {
        if (lit == on) return;
        if (lit is { IsAlive: true }) lit.Focused = false;
        lit = on;
        if (on != null) on.Focused = true;
    }
}
