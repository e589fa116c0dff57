using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using TroopRun.Platform.Input;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Ui;

/// <summary>
/// The UI of one engine: lays out the active canvases, routes the pointer and the keyboard or
/// gamepad focus to controls, and draws. <see cref="Update"/> runs every frame before the
/// components' frame calls (through <see cref="Engine.BeforeFrame"/>) and needs no window;
/// <see cref="Draw"/> is called by the window host after the 3D view.
/// <para>Pointer: the topmost hit element under the pointer takes a press. A control takes it if it
/// accepts presses; one that does not, and a panel that blocks input, swallow it. A click is a press
/// and a release on the same control. Keys: arrows or the d-pad show the focus and move it to the
/// nearest visible control in that direction; Enter or the gamepad's South button presses the
/// focused control (Space never does: it is the handbrake).</para>
/// <para>Modals (<see cref="Modal"/>): while one is shown, only the controls inside the top one (the
/// one drawn last) take the pointer, the focus and Enter; everything else counts as covered. When a
/// modal opens, the focus moves into it (shown unless the pointer opened it); when it closes, the
/// focus goes back where it was. The back key goes to the top modal when it has a back action,
/// otherwise to the game through <see cref="BackPressed"/>.</para>
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Engine, UiSystem> systems = new();
    private static readonly Comparison<Canvas> canvasOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.SceneOrder.CompareTo(b.SceneOrder);

    private readonly Engine engine;
    // Room for a scene's canvases and modals: a panel's canvas first registers when it first
    // shows, in the middle of play (the level's completion panel), and must not grow the list there.
    private readonly List<Canvas> canvases = new(32);
    private readonly List<Item> items = new();
    private readonly List<Selectable> candidates = new();
    private readonly List<Modal> modals = new(16);
    private readonly List<(Modal Modal, Selectable? FocusBefore)> opened = new();
    private int modalStart = -1, modalEnd = -1;
    private Modal? topModal;
    private bool pointerLast;
    private long backFrame = -1, backTakenFrame = -1, submitFrame = -10;
    private UiRenderer? renderer;
    private int layoutStamp;
    private float stickX, stickY;

    private UiSystem(Engine engine)
    {
        this.engine = engine;
        engine.BeforeFrame.Add(Update);
    }

    /// <summary>The engine's UI, made and hooked into the frame loop on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return systems.GetValue(engine, static e => new UiSystem(e));
    }

    /// <summary>The control with keyboard/gamepad focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The focus ring shows: a navigation key was pressed since the last pointer press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The control under the pointer, or null.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control whose press is held, or null.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The pointer is over a control or an input-blocking panel in this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A mouse press that began over the UI has not been released yet.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>The game should ignore the pointer in this frame (over the UI, or a UI press held).</summary>
    public bool PointerBlocked => PointerOverUi || PointerCaptured;

    /// <summary>Active root canvases, in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas)
    {
        if (!Holds(canvases, canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(Modal modal)
    {
        if (!Holds(modals, modal)) modals.Add(modal);
    }

    // By reference, without the list's equality comparer: that is made at a list's first search
    // of a non-empty list, which for a scene's second canvas came when its panel first showed.
    private static bool Holds<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    internal void Unregister(Modal modal) => modals.Remove(modal);

    /// <summary>The modal on top as of the last layout pass (the one that takes input), or null.</summary>
    public Modal? TopModal => topModal;

    /// <summary>Some modal is shown right now (read live, not from the last layout).</summary>
    public bool AnyModalOpen
    {
        get
        {
            for (int i = 0; i < modals.Count; i++)
                if (modals[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>The back key (Escape, or the gamepad's B) went down in this frame and no modal
    /// took it. Components that act on the back key read this instead of the key.</summary>
    public bool BackPressed
    {
        get
        {
            long frame = engine.Time.FrameCount;
            if (backTakenFrame == frame) return false;
            if (backFrame == frame) return true;
            return BackKeyDown(engine.Input) && !(topModal is { OnBack: not null } && topModal.IsOpen);
        }
    }

    /// <summary>The control is on screen as of the last layout and no modal covers it: what a
    /// keyboard shortcut for it checks before acting.</summary>
    public bool TakesInput(Selectable control) => IsLaidOut(control) && InTopModal(control);

    /// <summary>Escape or the gamepad's East button (B) went down in this frame.</summary>
    public static bool BackKeyDown(IInput input) =>
        input.GetKeyDown(Key.Escape) || (input.GamepadAvailable && input.GetGamepadButtonDown(GamepadButton.East));

    /// <summary>Moves the focus to <paramref name="control"/> and shows it (null clears it).</summary>
    public void Focus(Selectable? control)
    {
        Focused = control;
        FocusVisible = control != null;
    }

    /// <summary>The input pass: lays out for <see cref="IInput.WindowSize"/>, then pointer and focus.
    /// Needs no window.</summary>
    public void Update()
    {
        var size = engine.Input.WindowSize;
        Layout(size.X, size.Y);
        if (Pressed != null && !IsLaidOut(Pressed)) Release(Pressed, click: false);
        bool lost = Focused != null && !IsLaidOut(Focused);
        if (lost) Focused = null;
        UpdateModals();
        if (lost && Focused == null && FocusVisible && !pointerLast && engine.Time.FrameCount - submitFrame <= 1)
        {
            // The control Enter just pressed went with its screen (Enter on "Play"): the keyboard
            // player lands on the new screen's first stop at once.
            CollectReachable();
            if (candidates.Count > 0) Focused = First(candidates);
        }
        UpdateBack();
        UpdatePointer();
        UpdateKeys();
    }

    /// <summary>Follows the stack: a modal that opened takes the focus, one that closed gives it back.</summary>
    private void UpdateModals()
    {
        Selectable? restore = null;
        bool closed = false;
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            if (opened[i].Modal.IsOpen && IsInLayout(opened[i].Modal)) continue;
            if (i == opened.Count - 1) restore = opened[i].FocusBefore;
            opened.RemoveAt(i);
            closed = true;
        }
        var top = topModal;
        if (top != null && (opened.Count == 0 || opened[^1].Modal != top))
        {
            opened.Add((top, Focused));
            if (Pressed != null && !InTopModal(Pressed)) Release(Pressed, click: false);
            var first = top.DefaultFocus is { } d && IsLaidOut(d) && InTopModal(d) ? d : FirstInTopModal();
            Focused = first;
            if (first != null) FocusVisible = !pointerLast;
        }
        else if (closed && restore != null && IsLaidOut(restore) && Reachable(restore)) Focused = restore;
    }

    private bool IsInLayout(Modal m) => m == topModal || modalOrder.Contains(m);

    private void UpdateBack()
    {
        var input = engine.Input;
        if (!BackKeyDown(input)) return;
        pointerLast = false;
        long frame = engine.Time.FrameCount;
        if (topModal is { OnBack: { } back })
        {
            backTakenFrame = frame;
            back();
        }
        else backFrame = frame;
    }

    private float uiScale = 1f;

    /// <summary>Size of the canvases that follow it (<see cref="Canvas.FollowsUiScale"/>), 0.5..2.</summary>
    public float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Lays out every active canvas for a window of the given size: afterwards each
    /// <see cref="UiRect"/> and <see cref="UiElement"/> holds its rectangle.</summary>
    public void Layout(float windowWidth, float windowHeight)
    {
        layoutStamp++;
        items.Clear();
        modalOrder.Clear();
        modalStart = modalEnd = -1;
        topModal = null;
        canvases.Sort(canvasOrder);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActive) continue;
            // A canvas inside another canvas is laid out as part of it.
            if (canvas.GameObject.Parent?.GetComponentInParent<Canvas>() != null) continue;
            canvas.Fit(windowWidth, windowHeight, uiScale);
            Visit(canvas.GameObject, canvas.LayoutRect, canvas, null, root: true);
        }
    }

    private void Visit(GameObject go, RectangleF parentLayout, Canvas canvas, Selectable? owner, bool root)
    {
        var components = go.Components;
        UiRect? rect = null;
        Selectable? own = null;
        Modal? modal = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (rect == null && components[i] is UiRect r) rect = r;
            else if (own == null && components[i] is Selectable s) own = s;
            else if (modal == null && components[i] is Modal m) modal = m;
        }
        int start = items.Count;
        var layout = !root && rect != null ? rect.Resolve(parentLayout) : parentLayout;
        var screen = canvas.ToScreen(layout);
        if (rect != null)
        {
            rect.LayoutRect = layout;
            rect.ScreenRect = screen;
        }
        if (own != null)
        {
            owner = own;
            own.LayoutStamp = layoutStamp;
            own.Canvas = canvas;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement e) continue;
            e.ScreenRect = screen;
            e.Owner = owner;
            items.Add(new Item(e, owner, canvas, screen, end: false));
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveInHierarchy) Visit(child, layout, canvas, owner, root: false);
        }
        if (own != null) items.Add(new Item(null, own, canvas, screen, end: true));
        if (modal != null)
        {
            modalOrder.Add(modal);
            // The modal drawn last is on top; one inside another starts later and wins.
            if (start >= modalStart)
            {
                modalStart = start;
                modalEnd = items.Count;
                topModal = modal;
            }
        }
    }

    private readonly List<Modal> modalOrder = new();

    /// <summary>The item at <paramref name="index"/> is inside the top modal, or there is none.</summary>
    private bool InTopModalRange(int index) => topModal == null || (index >= modalStart && index < modalEnd);

    private bool InTopModal(Selectable s)
    {
        if (topModal == null) return true;
        for (int i = modalStart; i < modalEnd; i++)
            if (items[i].End && items[i].Owner == s) return true;
        return false;
    }

    private Selectable? FirstInTopModal()
    {
        candidates.Clear();
        for (int i = modalStart; i >= 0 && i < modalEnd; i++)
            if (items[i].End && Reachable(items[i].Owner!)) candidates.Add(items[i].Owner!);
        return candidates.Count > 0 ? First(candidates) : null;
    }

    private bool IsLaidOut(Selectable s) => s.LayoutStamp == layoutStamp && s.IsActive;

    /// <summary>
    /// The topmost hit element at <paramref name="point"/> (window pixels) as of the last layout:
    /// the control it belongs to, or null when nothing or an input-blocking panel is there.
    /// <paramref name="overUi"/> tells the two nulls apart.
    /// </summary>
    public Selectable? HitTest(Vector2 point, out bool overUi)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.End || !item.Element!.IsHitTarget || !Contains(item.Screen, point)) continue;
            if (!InTopModalRange(i)) continue;
            overUi = true;
            return item.Owner;
        }
        // A modal covers the whole screen for input, even where it draws nothing.
        overUi = topModal != null;
        return null;
    }

    private static bool Contains(RectangleF r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.Right && p.Y < r.Bottom;

    private void UpdatePointer()
    {
        var input = engine.Input;
        var hit = HitTest(input.MousePosition, out bool over);
        PointerOverUi = over;
        if (Hovered != hit)
        {
            if (Hovered != null) Hovered.IsHovered = false;
            Hovered = hit;
            if (hit != null) hit.IsHovered = true;
        }

        // A pointer press whose release was never seen (the window lost focus) ends quietly.
        if (Pressed is { HeldByKey: false } lost && !input.GetMouseButton(MouseButton.Left) && !input.GetMouseButtonUp(MouseButton.Left)
            && !input.GetMouseButtonDown(MouseButton.Left))
            Release(lost, click: false);

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            pointerLast = true;
            Focused = null;
            FocusVisible = false;
            PointerCaptured = over;
            if (hit != null && hit.Interactable && Pressed == null) Press(hit, byKey: false);
        }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            PointerCaptured = false;
            if (Pressed is { HeldByKey: false } pressed) Release(pressed, click: hit == pressed);
        }
    }

    private void UpdateKeys()
    {
        var input = engine.Input;
        var direction = ReadDirection(input);
        if (direction != Vector2.Zero)
        {
            pointerLast = false;
            CollectReachable();
            if (candidates.Count > 0)
            {
                if (Focused == null || !FocusVisible || !candidates.Contains(Focused)) Focused = First(candidates);
                else Focused = Nearest(Focused, direction) ?? Focused;
                FocusVisible = true;
            }
        }

        bool pad = input.GamepadAvailable;
        bool submit = input.GetKeyDown(Key.Enter) || (pad && input.GetGamepadButtonDown(GamepadButton.South));
        if (submit) pointerLast = false;
        if (submit && Pressed == null && Focused is { } focused && FocusVisible && IsLaidOut(focused) && focused.Interactable && Reachable(focused))
        {
            submitFrame = engine.Time.FrameCount;
            Press(focused, byKey: true);
            if (focused.IsHeld) focused.Activate();
        }
        if (Pressed is { HeldByKey: true } held && !input.GetKey(Key.Enter) && !(pad && input.GetGamepadButton(GamepadButton.South)))
            Release(held, click: false);
    }

    private Vector2 ReadDirection(IInput input)
    {
        if (input.GetKeyDown(Key.Up)) return new Vector2(0, -1);
        if (input.GetKeyDown(Key.Down)) return new Vector2(0, 1);
        if (input.GetKeyDown(Key.Left)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right)) return new Vector2(1, 0);
        if (!input.GamepadAvailable) return Vector2.Zero;
        if (input.GetGamepadButtonDown(GamepadButton.DpadUp)) return new Vector2(0, -1);
        if (input.GetGamepadButtonDown(GamepadButton.DpadDown)) return new Vector2(0, 1);
        if (input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (input.GetGamepadButtonDown(GamepadButton.DpadRight)) return new Vector2(1, 0);
        // The left stick steps once per push past half way, like a d-pad.
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        var result = Vector2.Zero;
        if (MathF.Abs(stickX) < 0.5f && MathF.Abs(x) >= 0.5f) result = new Vector2(MathF.Sign(x), 0);
        else if (MathF.Abs(stickY) < 0.5f && MathF.Abs(y) >= 0.5f) result = new Vector2(0, MathF.Sign(y));
        stickX = MathF.Abs(x) < 0.3f ? 0f : (MathF.Abs(x) >= 0.5f ? x : stickX);
        stickY = MathF.Abs(y) < 0.3f ? 0f : (MathF.Abs(y) >= 0.5f ? y : stickY);
        return result;
    }

    /// <summary>Controls focus may reach: navigable, on a canvas that allows it, and not covered
    /// at their centre by anything else (a modal dialog keeps the focus to itself).</summary>
    private void CollectReachable()
    {
        candidates.Clear();
        for (int i = 0; i < items.Count; i++)
            if (items[i].End && Reachable(items[i].Owner!)) candidates.Add(items[i].Owner!);
    }

    private bool Reachable(Selectable s)
    {
        if (!s.Navigable || s.Canvas is not { KeyboardNavigation: true }) return false;
        var r = s.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        return HitTest(Center(r), out _) == s;
    }

    private static Vector2 Center(RectangleF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private static Selectable First(List<Selectable> list)
    {
        var best = list[0];
        var bc = Center(best.ScreenRect);
        for (int i = 1; i < list.Count; i++)
        {
            var c = Center(list[i].ScreenRect);
            int p = list[i].FocusPriority, bp = best.FocusPriority;
            if (p > bp || (p == bp && (c.Y < bc.Y - 4f || (MathF.Abs(c.Y - bc.Y) <= 4f && c.X < bc.X)))) { best = list[i]; bc = c; }
        }
        return best;
    }

    /// <summary>The control the focus moves to: among those ahead in <paramref name="direction"/>,
    /// the nearest by the gaps between the rectangles (the gap along plus twice the gap across),
    /// so a wide control is as near as its nearest edge; between equals, the one whose middle is
    /// nearer across. A control straight ahead (its rectangle overlapping the focused one's
    /// sideways) goes before any off to the side, so a move along a row of tabs stays in the row,
    /// unless the one off to the side lies wholly between the two (beyond the focused control's
    /// edge and before the one straight ahead begins): a move down a page goes to the next row
    /// even when that row's only control stands to one side.</summary>
    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var origin = Center(from.ScreenRect);
        Selectable? ahead = null, aside = null;
        float aheadScore = float.MaxValue, asideScore = float.MaxValue, aheadNear = 0f, asideFar = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from) continue;
            var d = Center(c.ScreenRect) - origin;
            if (Vector2.Dot(d, direction) <= 1f) continue;
            var (near, far, across) = Gaps(from.ScreenRect, c.ScreenRect, direction);
            float middles = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = MathF.Max(0f, near) + 2f * across + 0.01f * middles;
            if (across <= 0f)
            {
                if (score < aheadScore) { aheadScore = score; ahead = c; aheadNear = near; }
            }
            // Off to the side, only what lies wholly beyond the edge: Left from a row's first
            // control stays put rather than climbing to the tab above it.
            else if (near >= 0f && score < asideScore) { asideScore = score; aside = c; asideFar = far; }
        }
        if (ahead == null) return aside;
        return aside != null && asideFar <= aheadNear ? aside : ahead;
    }

    /// <summary>Where <paramref name="to"/> begins and ends beyond <paramref name="from"/>'s edge
    /// in the direction, and how far off to the side it is (0 when their sides overlap: straight ahead).</summary>
    private static (float Near, float Far, float Across) Gaps(RectangleF from, RectangleF to, Vector2 direction)
    {
        float near, far;
        if (direction.X > 0f) { near = to.Left - from.Right; far = to.Right - from.Right; }
        else if (direction.X < 0f) { near = from.Left - to.Right; far = from.Left - to.Left; }
        else if (direction.Y > 0f) { near = to.Top - from.Bottom; far = to.Bottom - from.Bottom; }
        else { near = from.Top - to.Bottom; far = from.Top - to.Top; }
        float across = direction.X != 0f
            ? MathF.Max(to.Top - from.Bottom, from.Top - to.Bottom)
            : MathF.Max(to.Left - from.Right, from.Left - to.Right);
        return (near, far, MathF.Max(0f, across));
    }

    private void Press(Selectable s, bool byKey)
    {
        Pressed = s;
        s.IsHeld = true;
        s.HeldByKey = byKey;
        Selectable.Fire(s.OnPointerDown);
    }

    /// <summary>Ends a held press: OnPointerUp, then the click when asked and still allowed.</summary>
    internal void Release(Selectable s, bool click)
    {
        if (Pressed == s) Pressed = null;
        if (!s.IsHeld) return;
        s.IsHeld = false;
        s.HeldByKey = false;
        Selectable.Fire(s.OnPointerUp);
        if (click && s.Interactable && s.IsActive) s.Activate();
    }

    /// <summary>Draws every active canvas over the 3D view. Window host only: it calls raylib.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return;
        Layout(windowWidth, windowHeight);
        renderer ??= new UiRenderer(engine.Log);
        renderer.Time = (float)engine.Time.UnscaledTime;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var owner = item.Owner;
            float scale = item.Canvas.Scale;
            if (item.End)
            {
                if (owner == Focused && FocusVisible) renderer.FocusRing(owner!.ScreenRect, FocusRadius(owner) * scale, scale, dim: !owner.Interactable);
                continue;
            }
            var rect = item.Screen;
            var look = UiLook.Normal;
            if (owner != null)
            {
                look = owner.StateLook;
                float press = owner.PressScale;
                if (press != 1f) rect = Shrink(rect, Center(owner.ScreenRect), press);
            }
            item.Element!.Draw(renderer, rect, look, scale);
        }
    }

    private static float FocusRadius(Selectable s) => s.GameObject.GetComponent<Panel>() is { } p ? p.CornerRadius : 8f;

    private static RectangleF Shrink(RectangleF r, Vector2 center, float k) =>
        new(center.X + (r.X - center.X) * k, center.Y + (r.Y - center.Y) * k, r.Width * k, r.Height * k);

    private readonly struct Item
    {
        public Item(UiElement? element, Selectable? owner, Canvas canvas, RectangleF screen, bool end)
        {
            Element = element;
            Owner = owner;
            Canvas = canvas;
            Screen = screen;
            End = end;
        }

        public UiElement? Element { get; }
        public Selectable? Owner { get; }
        public Canvas Canvas { get; }
        public RectangleF Screen { get; }
        /// <summary>Marks the end of a control's subtree (where its focus ring is drawn).</summary>
        public bool End { get; }
    }
}
