using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>
/// The interface of a world: its canvases, their layout, hit testing and the routing of the primary
/// pointer and the keyboard to buttons, text inputs and drop-downs. Pointer presses are dispatched in
/// the early step of each frame, before any component's frame step, so a component can ask
/// <see cref="PressStartedOverUI"/> to keep a press on a button from also reaching the world below.
/// Reached as <see cref="World.UI"/>.
/// </summary>
/// <remarks>
/// Each canvas keeps its layout until something in its tree changes: a rectangle's values, the scale,
/// turn, order or parent of a node with a rectangle, an element or rectangle switched on or off, or
/// (for screen canvases) the window size. The next query then lays out that canvas alone, so a fleet of
/// world canvases that only move with their trucks costs nothing per frame. <see cref="RefreshLayout"/>
/// lays out everything at once.
/// </remarks>
public sealed class UISystem : IWorldSystem
{
    private readonly World world;
    private readonly SlotList<Canvas> canvases = new();
    private readonly List<Canvas> screenOrder = new();
    private readonly List<Canvas> worldOrder = new();
    // The canvases marked for layout since the last pass: a pass looks at these instead of at every
    // canvas, hundreds of trucks' meters among them, whenever one meter moved.
    private readonly List<Canvas> layoutQueue = new();
    private readonly List<(Canvas Canvas, Vector2 Point, float Distance)> worldHits = new();
    private readonly List<UIElement> scratch = new();
    private int stamp;
    // Which canvases to list and in what order, and whether every canvas (or some) must be laid out.
    private bool orderDirty = true;
    private bool allDirty = true;
    private bool someDirty;
    private int screenWidth = -1, screenHeight = -1;
    private IUIPointerHandler? pressHandler;
    private UIDropdown? openDropdown;
    private bool pressClosedList;
    private Vector2 pressStart;
    private bool pressOnWorldCanvas;

    public UISystem(World world) => this.world = world;

    public World World => world;

    /// <summary>The interface system of a component's world through a per-component cache, so hot
    /// paths (layout reads, tweened setters) skip the world's system lookup.</summary>
    internal static UISystem? Of(Component component, ref UISystem? cache)
    {
        World? w = component.World;
        if (w is null) return null;
        if (cache is null || cache.world != w) cache = w.UI;
        return cache;
    }

    /// <summary>Early: pointer dispatch runs before physics steps and frame steps.</summary>
    public int Order => -1000;

    /// <summary>Root screen canvases in draw order (ascending <see cref="Canvas.SortOrder"/>), as of the last layout.</summary>
    public ReadOnlySpan<Canvas> ScreenCanvases
    {
        get { EnsureLayout(); return CollectionsMarshal.AsSpan(screenOrder); }
    }

    /// <summary>Root world canvases, as of the last layout.</summary>
    public ReadOnlySpan<Canvas> WorldCanvases
    {
        get { EnsureLayout(); return CollectionsMarshal.AsSpan(worldOrder); }
    }

    /// <summary>The front-most element under the pointer when the current (or just released) press
    /// started; null when it started over no interface. Valid from the frame the pointer went down
    /// through the frame it was released.</summary>
    public UIElement? PressedElement { get; private set; }

    /// <summary>The current press started over an interface element (screen or world canvas), or it
    /// went to the interface anyway because it closed an open drop-down list.</summary>
    public bool PressStartedOverUI => PressedElement is not null || pressClosedList;

    /// <summary>The current press started over an element of a screen canvas.</summary>
    public bool PressStartedOverScreenUI { get; private set; }

    /// <summary>Some element is under the pointer now.</summary>
    public bool IsPointerOverUI => FrontmostAt(world.Input.PointerPosition) is not null;

    /// <summary>Some element of a screen canvas is under the pointer now.</summary>
    public bool IsPointerOverScreenUI => FrontmostOnScreenAt(world.Input.PointerPosition) is not null;

    /// <summary>A press on a control of a world canvas that travels farther than this many pixels from
    /// where it went down belongs to the world (a drag of the map the canvas stands on): the control
    /// is released without a click. Zero or less: such a press stays the control's.</summary>
    public float WorldPressSlop { get; set; }

    /// <summary>The text field being edited, or null.</summary>
    public UITextInput? FocusedInput { get; private set; }

    /// <summary>A text field takes the keyboard: game shortcuts should stand aside.</summary>
    public bool IsTextInputFocused => FocusedInput is not null;

    /// <summary>The drop-down whose list is open, or null.</summary>
    public UIDropdown? OpenDropdown => openDropdown;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the elements under a screen point
    /// (pixels, bottom-left origin), front to back: screen canvases before world canvases, higher sort
    /// orders first, nearer world canvases first, and within a canvas later siblings and children
    /// before earlier ones and parents. Inactive, disabled, fully transparent and non-target elements
    /// are skipped. Allocation-free once the list has grown.
    /// </summary>
    public void HitTest(Vector2 screenPoint, List<UIElement> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return;
        EnsureLayout();
        for (int i = screenOrder.Count - 1; i >= 0; i--)
        {
            Canvas c = screenOrder[i];
            if (c.ScreenToCanvas(screenPoint, out Vector2 p, out _)) HitCanvas(c, p, results, firstOnly: false);
        }
        if (worldOrder.Count == 0) return;
        CollectWorldHits(screenPoint);
        foreach ((Canvas c, Vector2 p, _) in worldHits) HitCanvas(c, p, results, firstOnly: false);
    }

    /// <summary>The front-most element under a screen point, or null (the first result of <see cref="HitTest"/>).</summary>
    public UIElement? FrontmostAt(Vector2 screenPoint) => Frontmost(screenPoint, withWorld: true);

    /// <summary>The front-most element of the screen canvases under a screen point, or null. Screen
    /// canvases come before every world canvas, so this is <see cref="FrontmostAt"/> whenever that is
    /// on a screen canvas, without testing the world canvases (hundreds of trucks' meters).</summary>
    public UIElement? FrontmostOnScreenAt(Vector2 screenPoint) => Frontmost(screenPoint, withWorld: false);

    private UIElement? Frontmost(Vector2 screenPoint, bool withWorld)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        EnsureLayout();
        scratch.Clear();
        for (int i = screenOrder.Count - 1; i >= 0 && scratch.Count == 0; i--)
        {
            Canvas c = screenOrder[i];
            if (c.ScreenToCanvas(screenPoint, out Vector2 p, out _)) HitCanvas(c, p, scratch, firstOnly: true);
        }
        if (withWorld && scratch.Count == 0 && worldOrder.Count > 0)
        {
            CollectWorldHits(screenPoint);
            for (int i = 0; i < worldHits.Count && scratch.Count == 0; i++) HitCanvas(worldHits[i].Canvas, worldHits[i].Point, scratch, firstOnly: true);
        }
        UIElement? top = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return top;
    }

    /// <summary>Lays out the canvases whose trees changed since their last pass (every canvas after
    /// <see cref="MarkLayoutDirty"/> or a change of window size); returns the number of the last pass.</summary>
    public int EnsureLayout()
    {
        if (world.Screen.Width != screenWidth || world.Screen.Height != screenHeight)
        {
            screenWidth = world.Screen.Width;
            screenHeight = world.Screen.Height;
            allDirty = true;
        }
        if (orderDirty || allDirty || someDirty) Update(all: false);
        return stamp;
    }

    /// <summary>Recomputes every canvas's layout and draw order now.</summary>
    public void RefreshLayout() => Update(all: true);

    private void Update(bool all)
    {
        all |= allDirty;
        // What is marked from here on waits for the next pass.
        int queued = layoutQueue.Count;
        for (int i = 0; i < queued; i++) layoutQueue[i].queuedForLayout = false;
        if (orderDirty || all)
        {
            screenOrder.Clear();
            worldOrder.Clear();
            foreach (Canvas c in canvases.Items)
            {
                c.listed = c.IsActiveAndEnabled && c.IsRoot;
                if (!c.listed)
                {
                    c.drawList.Clear();
                    c.layoutStamp = -1;
                    continue;
                }
                (c.IsScreenSpace ? screenOrder : worldOrder).Add(c);
            }
            SortBySortOrder(screenOrder);
            SortBySortOrder(worldOrder);
            orderDirty = false;
            // A canvas newly listed may never have been laid out: every listed one is looked at.
            foreach (Canvas c in screenOrder)
            {
                if (all || c.layoutDirty || c.layoutStamp < 0) LayOut(c);
            }
            foreach (Canvas c in worldOrder)
            {
                if (all || c.layoutDirty || c.layoutStamp < 0) LayOut(c);
            }
        }
        else
        {
            // The order stands, so every canvas that needs a layout was marked and queued.
            for (int i = 0; i < queued; i++)
            {
                Canvas c = layoutQueue[i];
                if (c.listed && (c.layoutDirty || c.layoutStamp < 0)) LayOut(c);
            }
        }
        layoutQueue.RemoveRange(0, queued);
        allDirty = false;
        someDirty = layoutQueue.Count > 0;
    }

    private void QueueForLayout(Canvas canvas)
    {
        if (canvas.queuedForLayout) return;
        canvas.queuedForLayout = true;
        layoutQueue.Add(canvas);
    }

    /// <summary>Marks every canvas's layout as changed; the next query recomputes it.</summary>
    public void MarkLayoutDirty()
    {
        allDirty = true;
        orderDirty = true;
    }

    /// <summary>Something in the tree of the canvas at or above <paramref name="obj"/> changed.</summary>
    internal void MarkTreeDirty(SceneObject obj)
    {
        // A tree destroyed whole takes its canvas with it: nothing there to lay out again.
        if (allDirty || world.GoesWithDestroyedTree(obj)) return;
        Canvas? root = Canvas.RootOf(obj);
        if (root is null) return;
        MarkCanvasDirty(root);
    }

    internal void MarkCanvasDirty(Canvas root)
    {
        root.layoutDirty = true;
        someDirty = true;
        QueueForLayout(root);
    }

    /// <summary>A node moved under or away from <paramref name="parent"/>: the canvas there lays out
    /// again, and a canvas that moved with it may have become nested or free.</summary>
    internal void TreeReshaped(SceneObject parent)
    {
        Canvas? root = Canvas.RootOf(parent);
        if (root is null) return;
        MarkCanvasDirty(root);
        orderDirty = true;
    }

    void IWorldSystem.EarlyFrame()
    {
        EnsureLayout();
        InputState input = world.Input;
        Vector2 at = input.PointerPosition;

        if (input.PointerDown) BeginPress(at);
        else if (!input.PointerHeld && !input.PointerUp)
        {
            PressedElement = null;
            PressStartedOverScreenUI = false;
            pressClosedList = false;
        }

        // Checked before the release is handed out: a flick ends in the frame it travels.
        if (pressHandler is not null && pressOnWorldCanvas && WorldPressSlop > 0f && (input.PointerHeld || input.PointerUp)
            && Vector2.DistanceSquared(at, pressStart) > WorldPressSlop * WorldPressSlop)
        {
            CancelPress();
        }

        if (input.PointerHeld && !input.PointerDown && pressHandler is not null)
        {
            if (IsLive(pressHandler))
            {
                bool over = HandlerOf(FrontmostAt(at)) == pressHandler;
                try { pressHandler.OnUIPointerHover(over); }
                catch (Exception e) { Report(pressHandler, e); }
            }
            else pressHandler = null;
        }

        if (input.PointerUp) EndPress(at);

        if (FocusedInput is { } focused)
        {
            if (!focused.IsActiveAndEnabled || !focused.Interactable) SetFocus(null);
            else
            {
                try { focused.ProcessKeys(input); }
                catch (Exception e) { Log.Error("UI", $"Text input '{focused.Name}' failed: {e}"); }
            }
        }
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        if (pressHandler is Component c && c.SceneObject == obj) pressHandler = null;
        if (FocusedInput is { } f && f.SceneObject == obj) FocusedInput = null;
        if (openDropdown is { } d && d.SceneObject == obj) openDropdown = null;
        if (PressedElement is { } p && p.SceneObject == obj) PressedElement = null;
    }

    internal void Register(Canvas canvas)
    {
        canvases.Add(canvas);
        canvas.layoutDirty = true;
        someDirty = true;
        orderDirty = true;
        QueueForLayout(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvas.listed = false;
        canvas.drawList.Clear();
        canvas.layoutStamp = -1;
        // The canvas may have been nested in another one's tree.
        if (canvas.Node.Parent is { } parent) MarkTreeDirty(parent.SceneObject);
        orderDirty = true;
    }

    internal void SetFocus(UITextInput? input)
    {
        if (FocusedInput == input) return;
        UITextInput? old = FocusedInput;
        FocusedInput = input;
        if (old is not null)
        {
            try { old.FocusLost(); }
            catch (Exception e) { Log.Error("UI", $"Text input '{old.Name}' failed: {e}"); }
        }
        input?.FocusGained();
    }

    internal void DropdownOpened(UIDropdown dropdown)
    {
        if (openDropdown is not null && openDropdown != dropdown) openDropdown.Close();
        openDropdown = dropdown;
    }

    internal void DropdownClosed(UIDropdown dropdown)
    {
        if (openDropdown == dropdown) openDropdown = null;
    }

    /// <summary>Ends the current press without a click: the control it began on is released as if
    /// the pointer had left it. For a press the world took over (a drag of the map that began on a
    /// world-space button). Nothing when no control holds the press.</summary>
    public void CancelPress()
    {
        IUIPointerHandler? handler = pressHandler;
        pressHandler = null;
        if (handler is null || !IsLive(handler)) return;
        try { handler.OnUIPointerUp(false); }
        catch (Exception e) { Report(handler, e); }
    }

    // ---- pointer routing ----

    private void BeginPress(Vector2 at)
    {
        UIElement? top = FrontmostAt(at);
        PressedElement = top;
        PressStartedOverScreenUI = top?.Canvas is { IsScreenSpace: true };
        pressStart = at;
        pressOnWorldCanvas = top is not null && !PressStartedOverScreenUI;
        pressClosedList = false;
        IUIPointerHandler? handler = HandlerOf(top);

        // An open list takes the next press: on one of its options it goes through, anywhere else it
        // only closes the list.
        if (openDropdown is { } open && !open.Owns(handler))
        {
            // Like a click on a blocker over the whole screen: the world below does not get it either.
            pressClosedList = true;
            if (Canvas.RootOf(open.SceneObject) is { IsScreenSpace: true }) PressStartedOverScreenUI = true;
            open.Close();
            if (FocusedInput is not null) SetFocus(null);
            pressHandler = null;
            return;
        }
        if (FocusedInput is not null && handler != FocusedInput) SetFocus(null);
        pressHandler = handler;
        if (handler is null) return;
        try { handler.OnUIPointerDown(); }
        catch (Exception e) { Report(handler, e); }
    }

    private void EndPress(Vector2 at)
    {
        IUIPointerHandler? handler = pressHandler;
        pressHandler = null;
        if (handler is null || !IsLive(handler)) return;
        bool over = HandlerOf(FrontmostAt(at)) == handler;
        try { handler.OnUIPointerUp(over); }
        catch (Exception e) { Report(handler, e); }
    }

    /// <summary>The first live handler on the element's object or its ancestors, up to its canvas.</summary>
    private static IUIPointerHandler? HandlerOf(UIElement? element)
    {
        if (element is null) return null;
        for (Node? n = element.Node; n is not null; n = n.Parent)
        {
            IReadOnlyList<Component> comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IUIPointerHandler h && comps[i].IsActiveAndEnabled) return h;
            }
            if (comps.Count > 0 && n.SceneObject.GetComponent<Canvas>() is { IsRoot: true }) break;
        }
        return null;
    }

    private static bool IsLive(IUIPointerHandler handler) => handler is Component c && c.IsActiveAndEnabled;

    private static void Report(IUIPointerHandler handler, Exception e) =>
        Log.Error("UI", $"{handler.GetType().Name} on '{(handler as Component)?.Name}' failed: {e}");

    // ---- layout and hit testing ----

    // Stable (equal orders keep registration order) and allocation-free.
    private static void SortBySortOrder(List<Canvas> list) => SortUtil.StableSort(CollectionsMarshal.AsSpan(list), default(BySortOrder));

    private readonly struct BySortOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? x, Canvas? y) => x!.SortOrder.CompareTo(y!.SortOrder);
    }

    private void LayOut(Canvas canvas)
    {
        stamp++;
        canvas.layoutStamp = stamp;
        canvas.layoutDirty = false;
        canvas.drawList.Clear();
        RectF root = canvas.RootRect;
        SceneObject obj = canvas.SceneObject;
        obj.GetComponent<UIRect>()?.Apply(Matrix3x2.Identity, root, canvas, stamp);
        AddElements(obj, canvas);
        for (int i = 0; i < obj.Node.ChildCount; i++) Walk(obj.Node.GetChild(i).SceneObject, canvas, root, Matrix3x2.Identity);
        canvas.contentBounds = ContentBounds(canvas, root);
    }

    /// <summary>The box around the canvas's own rectangle and everything drawn on it, canvas units.</summary>
    private static RectF ContentBounds(Canvas canvas, RectF root)
    {
        Vector2 min = root.Min, max = root.Max;
        List<UIElement> list = canvas.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            RectF b = list[i].Rect.canvasBounds;
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
        }
        return RectF.FromMinMax(min, max);
    }

    private void Walk(SceneObject obj, Canvas canvas, RectF parentRect, Matrix3x2 parentMatrix)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        RectF rect = parentRect;
        Matrix3x2 matrix = parentMatrix;
        if (obj.GetComponent<UIRect>() is { } r)
        {
            r.Place(parentRect, parentMatrix, out matrix, out rect);
            r.Apply(matrix, rect, canvas, stamp);
        }
        AddElements(obj, canvas);
        for (int i = 0; i < obj.Node.ChildCount; i++) Walk(obj.Node.GetChild(i).SceneObject, canvas, rect, matrix);
    }

    private static void AddElements(SceneObject obj, Canvas canvas)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement e && e.Enabled && e.Stage is ComponentStage.Created or ComponentStage.Started && obj.GetComponent<UIRect>() is not null)
                canvas.drawList.Add(e);
        }
    }

    private static void HitCanvas(Canvas canvas, Vector2 p, List<UIElement> results, bool firstOnly)
    {
        List<UIElement> list = canvas.drawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            UIElement e = list[i];
            if (!e.RaycastTarget || e.Color.A * e.Tint.A <= 0f) continue;
            UIRect r = e.Rect;
            if (!r.canvasBounds.Contains(p)) continue;
            if (!r.localRect.Contains(Vector2.Transform(p, r.inverseMatrix))) continue;
            results.Add(e);
            if (firstOnly) return;
        }
    }

    private void CollectWorldHits(Vector2 screenPoint)
    {
        worldHits.Clear();
        foreach (Canvas c in worldOrder)
        {
            if (c.ScreenToCanvas(screenPoint, out Vector2 p, out float d)) worldHits.Add((c, p, d));
        }
        // Higher sort order first, then nearer first.
        SortUtil.StableSort(CollectionsMarshal.AsSpan(worldHits), default(FrontFirst));
    }

    private static bool InFrontOf((Canvas Canvas, Vector2 Point, float Distance) a, (Canvas Canvas, Vector2 Point, float Distance) b) =>
        a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder > b.Canvas.SortOrder : a.Distance < b.Distance;

    private readonly struct FrontFirst : IComparer<(Canvas Canvas, Vector2 Point, float Distance)>
    {
        public int Compare((Canvas Canvas, Vector2 Point, float Distance) x, (Canvas Canvas, Vector2 Point, float Distance) y) =>
            InFrontOf(y, x) ? 1 : InFrontOf(x, y) ? -1 : 0;
    }
}

public sealed partial class World
{
    private UISystem? ui;

    /// <summary>The interface of this world: canvases, layout, hit testing, pointer and keyboard routing.</summary>
    public UISystem UI => ui ??= GetSystem<UISystem>();

    /// <summary>The interface system if something has asked for it; never creates it.</summary>
    internal UISystem? UIIfCreated => ui ??= TryGetSystem(out UISystem? s) ? s : null;
}
