/*
 * Turns the tree of interface objects into flat draw lists and turns raw mouse and touch input
 * into events on those objects. A layout pass walks down from each root canvas, computes
 * rectangles in canvas units (y up), converts them to screen pixels (y down) and appends the
 * graphics to batches, which are then sorted. Hit testing reads those same batches backwards, so
 * pointer handling depends on a layout having run first. Each pointer keeps its press, drag and
 * hover state in one PointerEventData from frame to frame, and exceptions from event and focus
 * handlers are logged so that dispatch goes on.
 */
using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>One graphic to draw, as the last layout pass placed it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect ScreenRect, Rect? Clip, float Alpha, float Scale, bool Hittable);

/// <summary>The graphics of one root canvas, in draw order.</summary>
public sealed class UiCanvasBatch
{
    internal UiCanvasBatch(Canvas canvas, int sortingOrder, long sequence) => Reset(canvas, sortingOrder, sequence);

    /// <summary>
    /// Puts a new or pooled batch into its starting state. Batches are reused from pass to pass, so
    /// one that a caller kept from an earlier pass may later describe another canvas.
    /// </summary>
    internal UiCanvasBatch Reset(Canvas canvas, int sortingOrder, long sequence)
    {
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Sequence = sequence;
        Depth = 0f;
        Items.Clear();
        return this;
    }

    public Canvas Canvas { get; private set; } = null!;
    public int SortingOrder { get; private set; }
    public bool WorldSpace => Canvas.RenderMode == CanvasRenderMode.WorldSpace;
    /// <summary>World space: distance from the camera, for back-to-front drawing.</summary>
    public float Depth { get; internal set; }
    internal long Sequence { get; private set; }
    public List<UiDrawItem> Items { get; } = new();
}

/// <summary>Called by the layout pass on an object's components before its children are placed.</summary>
internal interface IUiLayoutHook
{
    /// <summary>
    /// The object's own rectangle is already computed here, but its graphics are not yet in the
    /// draw list, so changes made to them still count in this pass. The rect is null for an object
    /// without a RectTransform.
    /// </summary>
    void OnLayout(UiSystem ui, RectTransform? rect);
}

/// <summary>A component that takes the keyboard focus when pressed (an input field).</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>
/// The interface layer of a world: it lays out every canvas (before pointer dispatch, at the end of every frame and
/// on demand), keeps the draw lists the window's renderer reads, hit-tests pointers in reverse draw order and sends
/// the pointer events, bubbling each to the nearest object that handles it. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiCanvasBatch> _batches = new();
    /// <summary>
    /// Batches of the previous pass, waiting to be refilled, which saves allocating new lists in
    /// each layout.
    /// </summary>
    private readonly List<UiCanvasBatch> _pool = new();
    /// <summary>
    /// State of the fingers being followed, by finger id. An entry lives from the first frame a
    /// finger is seen until it ends, is cancelled or vanishes.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly PointerEventData[] _mouse = new PointerEventData[3];
    /// <summary>
    /// Scratch list: starts each frame with the followed fingers and loses those still reported, so
    /// the ones left have vanished.
    /// </summary>
    private readonly List<int> _gone = new();
    /// <summary>
    /// The fingers reported last frame, including those that ended at once and never got into
    /// _touches; their over-the-interface flag has to be cleared too.
    /// </summary>
    private readonly List<int> _lastFingers = new();
    private long _batchSeq;
    private int _layoutCount;

    private UiSystem(World world)
    {
        _world = world;
        // Buttons 0, 1 and 2 get the pointer ids -1, -2 and -3.
        for (var i = 0; i < 3; i++) _mouse[i] = new PointerEventData { PointerId = -1 - i, Button = (PointerButton)i };
    }

    public static UiSystem Of(World world) => world.Service(static w => new UiSystem(w));

    /// <summary>Before physics and game code, so they can ask whether the pointer is over the interface.</summary>
    public int Order => -100;

    /// <summary>Text measurement; the window's backend puts its font's measurer here.</summary>
    public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>World point to screen pixels (z the distance in front); the main camera's when not set.</summary>
    public Func<Vector3, Vector3>? WorldToScreen { get; set; }

    /// <summary>Pixels a pointer moves before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object holding the keyboard focus.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>An editable input field has the keyboard focus: keys type into it and should drive nothing else.</summary>
    public bool TextEntryActive =>
        Selected is { IsAlive: true } go && go.GetComponent<InputField>() is { } f && f.IsActiveAndEnabled && !f.ReadOnly;

    /// <summary>Draw lists by root canvas: world-space canvases far to near, then overlays by sorting order.</summary>
    public IReadOnlyList<UiCanvasBatch> Batches => _batches;

    /// <summary>
    /// Grows by one with each pass, forced ones included. A RectTransform whose Stamp equals it was
    /// placed by the latest pass.
    /// </summary>
    public int LayoutCount => _layoutCount;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        // A canvas listed twice would be laid out and drawn twice.
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate)
        {
            // Pointers are tested against the rectangles of this pass, so it has to come first.
            // The pass at the end of the frame picks up what game code changed since.
            Layout();
            ProcessPointers();
        }
        else if (phase == FramePhase.EndOfFrame) Layout();
    }

    /// <summary>Lays out every canvas now.</summary>
    public void ForceLayout() => Layout();

    // ---- focus ----

    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        // Changed before the callbacks run, so a handler that reads Selected already sees the new
        // object.
        Selected = go;
        // Handlers may add or remove components, so the loop runs over a copy and checks that each
        // one is still alive. An old object that has died is told nothing.
        if (old != null && old.IsAlive)
            foreach (var c in old.Components.ToArray())
                if (c is IDeselectHandler d && c.IsAlive) Safe(() => d.OnDeselect());
        if (go != null && go.IsAlive)
            foreach (var c in go.Components.ToArray())
                if (c is ISelectHandler s && c.IsAlive) Safe(() => s.OnSelect());
    }

    // ---- layout ----

    private struct Ctx
    {
        /// <summary>
        /// The context is passed down by value: what a node changes in its copy reaches its
        /// descendants and never its siblings. RootRect is in canvas units and RootScreen is the
        /// same area in pixels; together with Scale they define the conversion.
        /// </summary>
        public Rect RootRect;
        public Rect RootScreen;
        public float Scale;
        public Rect? Clip;
        public float Alpha;
        public bool Blocks;
        public bool Hittable;
    }

    private void Layout()
    {
        _layoutCount++;
        // The old batches must be pooled before the list is cleared, or there would be nothing to
        // rent from.
        _pool.AddRange(_batches);
        _batches.Clear();
        var screen = _world.App.ScreenSize;
        // Indexed, so that a layout hook which registers a canvas does not break the loop; the new
        // canvas is then reached in this same pass.
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // Nested canvases are left out here because LayoutNode reaches them through their
            // root.
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || canvas.GameObject.IsPendingDestroy || !canvas.IsRootCanvas) continue;
            var ctx = new Ctx { Alpha = 1f, Blocks = true };
            UiCanvasBatch batch;
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
                // An enabled scaler decides the scale; without one the canvas's own factor counts
                // if it is positive. Results that are zero, negative or not finite become 1, since
                // the scale is a divisor below.
                var scale = scaler != null && scaler.Enabled ? scaler.ComputeScale(screen) : (canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f);
                if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
                ctx.Scale = scale;
                // The root covers the whole screen in canvas units: 1920x1080 pixels at scale 1.5
                // give 1280x720.
                ctx.RootRect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
                ctx.RootScreen = new Rect(0, 0, screen.X, screen.Y);
                ctx.Hittable = true;
                batch = Rent(canvas, canvas.SortingOrder);
            }
            else
            {
                // A canvas that cannot be projected gets no batch, so it is not drawn, and its
                // rectangles keep their earlier values.
                if (!ProjectWorldCanvas(canvas, ref ctx, out var depth)) continue;
                batch = Rent(canvas, canvas.SortingOrder);
                batch.Depth = depth;
            }
            canvas.CurrentScale = ctx.Scale;
            _batches.Add(batch);
            LayoutNode(canvas.GameObject, ctx.RootRect, ctx, batch, true);
        }
        _batches.Sort(static (a, b) =>
        {
            if (a.WorldSpace != b.WorldSpace) return a.WorldSpace ? -1 : 1;
            if (a.WorldSpace) return b.Depth.CompareTo(a.Depth);
            var c = a.SortingOrder.CompareTo(b.SortingOrder);
            // List.Sort does not keep equal elements in order, so overlays with the same sorting
            // order are separated by object id, which keeps their order steady from frame to
            // frame.
            return c != 0 ? c : a.Canvas.GameObject.Id.CompareTo(b.Canvas.GameObject.Id);
        });
    }

    private UiCanvasBatch Rent(Canvas canvas, int order)
    {
        if (_pool.Count == 0) return new UiCanvasBatch(canvas, order, ++_batchSeq);
        var b = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return b.Reset(canvas, order, ++_batchSeq);
    }

    /// <summary>
    /// Projects the four corners of the canvas and takes the upright box around them as its screen
    /// area, so a turned canvas is laid out in its bounding box. Returns false without a camera,
    /// for an empty rectangle or if any corner cannot be projected in front of the viewer.
    /// </summary>
    private bool ProjectWorldCanvas(Canvas canvas, ref Ctx ctx, out float depth)
    {
        depth = 0f;
        var project = WorldToScreen;
        if (project == null)
        {
            var cam = Camera.Main(_world);
            if (cam == null) return false;
            project = cam.WorldToScreenPoint;
        }
        var rt = canvas.GameObject.GetComponent<RectTransform>();
        var size = rt?.SizeDelta ?? new Vector2(100, 100);
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The pivot is the local origin: a size of 200x100 with a pivot of (0.5, 0.5) spans -100
        // to 100 and -50 to 50.
        var local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (local.IsEmpty) return false;
        var m = canvas.MetresPerUnit;
        var t = canvas.Transform;
        Span<Vector3> corners =
        [
            project(t.TransformPoint(new Vector3(local.XMin * m, local.YMin * m, 0))),
            project(t.TransformPoint(new Vector3(local.XMax * m, local.YMin * m, 0))),
            project(t.TransformPoint(new Vector3(local.XMin * m, local.YMax * m, 0))),
            project(t.TransformPoint(new Vector3(local.XMax * m, local.YMax * m, 0))),
        ];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            // Written as a negated comparison so that NaN is refused as well as zero and negative
            // distances. One such corner drops the whole canvas.
            if (!(c.Z > 0f) || !float.IsFinite(c.X) || !float.IsFinite(c.Y)) return false;
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
            // A quarter from each corner adds up to the average distance, which later sorts the
            // canvases far to near.
            depth += c.Z * 0.25f;
        }
        var screen = Rect.FromMinMax(min, max);
        if (screen.IsEmpty) return false;
        ctx.RootRect = local;
        ctx.RootScreen = screen;
        // The width alone sets the scale, and heights use it too: 200 units across 300 pixels give
        // 1.5.
        ctx.Scale = screen.Width / local.Width;
        // World-space graphics are drawn but never hit, so pointers pass through them to whatever
        // lies behind.
        ctx.Hittable = false;
        return true;
    }

    /// <summary>
    /// Flips the y axis by measuring from the top edges. With a 1280x720 root at scale 1.5, a
    /// rectangle 100 high at y 520 has its top at 620, so it lands at (720 - 620) * 1.5 = 150
    /// pixels from the top and is 150 high.
    /// </summary>
    private static Rect ToScreen(Rect r, in Ctx ctx) =>
        new(ctx.RootScreen.X + (r.X - ctx.RootRect.X) * ctx.Scale,
            ctx.RootScreen.Y + (ctx.RootRect.YMax - r.YMax) * ctx.Scale,
            r.Width * ctx.Scale, r.Height * ctx.Scale);

    /// <summary>
    /// Places one object, adds its graphics and then recurses into its children, so parents are
    /// drawn before, and thus under, their children within a batch. A root takes the given
    /// rectangle as it is.
    /// </summary>
    private void LayoutNode(GameObject go, Rect parentRect, Ctx ctx, UiCanvasBatch batch, bool isRoot)
    {
        if (!isRoot)
        {
            if (!go.ActiveInHierarchy || go.IsPendingDestroy) return;
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled && nested.OverrideSorting)
            {
                // Replaces only this call's batch variable: the subtree goes to the nested
                // canvas's own batch while later siblings stay in the outer one. Clip, alpha and
                // scale still come from the context above.
                batch = Rent(nested, nested.SortingOrder);
                nested.CurrentScale = ctx.Scale;
                _batches.Add(batch);
            }
        }
        var rt = go.GetComponent<RectTransform>();
        Rect rect;
        if (isRoot) rect = parentRect;
        else if (rt != null)
        {
            var fitter = go.GetComponent<ContentSizeFitter>();
            // The fitter has to run before Compute, which reads the size it may change.
            if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit(rt, parentRect, this);
            rect = rt.Compute(parentRect);
        }
        else rect = parentRect;
        // A broken rectangle collapses to zero size at the parent's corner, so NaN or infinity
        // does not spread to the children.
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
            rect = new Rect(parentRect.X, parentRect.Y, 0, 0);
        var screen = ToScreen(rect, ctx);
        if (rt != null)
        {
            rt.Rect = rect;
            rt.ScreenRect = screen;
            rt.Scale = ctx.Scale;
            rt.Stamp = _layoutCount;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Opacity multiplies down the tree: 0.5 inside 0.5 draws at 0.25. Raycast blocking is
            // switched off by any group on the way down, unless a group ignores its parents and
            // starts afresh. The object's own graphics are affected too.
            var a = float.IsFinite(group.Alpha) ? Math.Clamp(group.Alpha, 0f, 1f) : 1f;
            if (group.IgnoreParentGroups) { ctx.Alpha = a; ctx.Blocks = group.BlocksRaycasts; }
            else { ctx.Alpha *= a; ctx.Blocks &= group.BlocksRaycasts; }
        }

        var comps = go.Components;
        // Hooks get a loop of their own, ahead of the graphics, so a hook can change a graphic
        // that stands earlier in the component list.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.DestroyQueued) continue;
            if (c is IUiLayoutHook hook)
            {
                try { hook.OnLayout(this, rt); }
                catch (Exception ex) { _world.Log.Error($"{ex.GetType().Name} in the layout of {c}: {ex.Message}"); }
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.DestroyQueued) continue;
            switch (c)
            {
                case Graphic g:
                    g.ScreenRect = screen;
                    g.CanvasRect = rect;
                    if (g is Text text) text.LayoutForDrawing(rect.Width, rect.Height, Measurer);
                    // The clip does not yet include a mask on this same object, and a hit needs
                    // the canvas, the groups and the graphic all to allow it.
                    batch.Items.Add(new UiDrawItem(g, screen, ctx.Clip, ctx.Alpha, ctx.Scale, ctx.Hittable && ctx.Blocks && g.RaycastTarget));
                    break;
                case Selectable s:
                    s.ApplyTint();
                    break;
            }
        }

        var layoutGroup = go.GetComponent<LayoutGroup>();
        // Runs once this object's rectangle is known and before the recursion, which computes the
        // children from what the group sets on them.
        if (layoutGroup != null && layoutGroup.IsActiveAndEnabled) layoutGroup.Arrange(rect, this);

        // Taken into the context only now, so a mask clips the children and not its own graphic.
        // Inside another mask only the overlap stays visible.
        if (go.GetComponent<RectMask>() is { Enabled: true })
            ctx.Clip = ctx.Clip is { } clip ? clip.Intersect(screen) : screen;

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) LayoutNode(children[i].GameObject, rect, ctx, batch, false);
    }

    // ---- hit testing ----

    /// <summary>The object of the topmost graphic that takes hits at a screen pixel, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        // Last drawn is topmost, so batches and items are searched from the end. Alpha is not
        // looked at: a fully clear graphic still takes hits.
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var items = _batches[b].Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.Hittable || !it.ScreenRect.Contains(screen)) continue;
                if (it.Clip is { } clip && !clip.Contains(screen)) continue;
                var g = it.Graphic;
                // The item dates from the last layout; a handler may since have disabled or
                // destroyed the graphic.
                if (!g.IsAlive || !g.IsActiveAndEnabled || g.DestroyQueued || g.GameObject.IsPendingDestroy || !g.RaycastTarget) continue;
                return g.GameObject;
            }
        }
        return null;
    }

    private static bool Handles<T>(Component c) where T : class =>
        c is T && c.IsActiveAndEnabled && !c.DestroyQueued;

    /// <summary>The nearest object, from <paramref name="start"/> up, with a live component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // A dead or dying object ends the search with null; its parents are not asked.
            if (!go.IsAlive || go.IsPendingDestroy) return null;
            foreach (var c in go.Components)
                if (Handles<T>(c)) return go;
        }
        return null;
    }

    private void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || !target.IsAlive) return;
        // Runs over a copy, because a handler may change the component list, and checks each
        // component just before its call, because an earlier handler may have disabled it. A null
        // or dead target is ignored.
        foreach (var c in target.Components.ToArray())
        {
            if (!Handles<T>(c)) continue;
            try { call((c as T)!); }
            catch (Exception ex) { _world.Log.Error($"{ex.GetType().Name} in {c} ({typeof(T).Name}): {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { _world.Log.Error($"{ex.GetType().Name} in an interface focus change: {ex.Message}"); }
    }

    // ---- pointer dispatch ----

    private void ProcessPointers()
    {
        var input = _world.Input;
        var over = false;
        // Focus must not stay on an object that died or was hidden, or keys would go on belonging
        // to it.
        if (Selected != null && (!Selected.IsAlive || Selected.IsPendingDestroy || !Selected.ActiveInHierarchy)) SetSelected(null);

        // Touches first: the desktop host plays finger 0 with the left button, so the left button only counts on its own.
        var touchActive = input.TouchCount > 0 || _touches.Count > 0;
        _gone.Clear();
        foreach (var id in _touches.Keys) _gone.Add(id);
        // Fingers reported over the interface last frame that are gone now (a touch that ended) are not over it any more.
        foreach (var id in _lastFingers)
            if (!input.Touches.Any(t => t.FingerId == id)) input.SetPointerOverUi(id, false);
        _lastFingers.Clear();
        foreach (var touch in input.Touches)
        {
            _lastFingers.Add(touch.FingerId);
            _gone.Remove(touch.FingerId);
            if (!_touches.TryGetValue(touch.FingerId, out var data))
            {
                // A finger first seen when it has already ended gets no press and no click. Only
                // its over-the-interface flag is set, and _lastFingers lets the next frame clear
                // it.
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) { input.SetPointerOverUi(touch.FingerId, Raycast(touch.Position) != null); continue; }
                data = new PointerEventData { PointerId = touch.FingerId, Button = PointerButton.Left };
                _touches[touch.FingerId] = data;
            }
            data.Delta = touch.DeltaPosition;
            data.Position = touch.Position;
            var hit = Raycast(touch.Position);
            input.SetPointerOverUi(touch.FingerId, hit != null);
            over |= hit != null;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // Hover goes first, so enter events come before the pointer-down event.
                    UpdateHover(data, hit);
                    if (!data.Pressed) Press(data, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    UpdateHover(data, hit);
                    // A finger whose Began phase was missed is pressed here, on the first frame it
                    // is seen.
                    if (!data.Pressed) Press(data, hit);
                    else Move(data, hit);
                    break;
                default:
                    // The final Move lets a last jump past the drag threshold turn the press into
                    // a drag, so that it no longer clicks.
                    if (data.Pressed) { Move(data, hit); Release(data, hit, touch.Phase == TouchPhase.Canceled); }
                    UpdateHover(data, null);
                    _touches.Remove(touch.FingerId);
                    break;
            }
        }
        // A finger that vanished without an end counts as cancelled.
        foreach (var id in _gone)
        {
            var data = _touches[id];
            // No hit and cancelled: the pressed object gets its pointer-up and a drag its end, but
            // nothing is clicked.
            if (data.Pressed) Release(data, null, true);
            UpdateHover(data, null);
            _touches.Remove(id);
            input.SetPointerOverUi(id, false);
        }

        // A locked cursor hits nothing, so hovering ends and no press starts, while a button
        // already held can still be released.
        var mouseHit = input.CursorLocked ? null : Raycast(input.MousePosition);
        var left = _mouse[0];
        left.Position = input.MousePosition;
        left.Delta = input.MouseDelta;
        // Only the left button's data follows the hover; the other two would send each enter and
        // exit again.
        if (!touchActive) UpdateHover(left, mouseHit);
        for (var b = 0; b < 3; b++)
        {
            var data = _mouse[b];
            data.Position = input.MousePosition;
            data.Delta = input.MouseDelta;
            if (b == 0 && touchActive)
            {
                // A touch that arrives while the left button is held cancels that press, so the
                // same gesture cannot click twice.
                if (data.Pressed) Release(data, mouseHit, true);
                continue;
            }
            if (input.GetMouseButtonDown(b) && !data.Pressed && !input.CursorLocked) Press(data, mouseHit);
            else if (data.Pressed && input.GetMouseButton(b)) Move(data, mouseHit);
            // Separate from the test above, so that a button pressed and let go within one frame
            // gets both its press and its release.
            if (data.Pressed && !input.GetMouseButton(b)) { Move(data, mouseHit); Release(data, mouseHit, false); }
        }
        if (input.MouseWheel != 0f && mouseHit != null)
        {
            left.ScrollDelta = new Vector2(0f, input.MouseWheel);
            Send<IScrollHandler>(FindHandler<IScrollHandler>(mouseHit), h => h.OnScroll(left));
            // Reset because this object also carries the left button's later events, which must
            // not show an old wheel movement.
            left.ScrollDelta = Vector2.Zero;
        }
        input.SetPointerOverUi(-1, mouseHit != null);
        over |= mouseHit != null;
        input.PointerOverUi = over;
    }

    /// <summary>
    /// An object counts as hovered while the pointer is over it or any descendant. Moving from one
    /// button to another in the same panel sends exit and enter to the buttons and nothing to the
    /// panel. Exits run from child to parent, then enters from parent to child.
    /// </summary>
    private void UpdateHover(PointerEventData data, GameObject? hit)
    {
        var now = new List<GameObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.GameObject);
        for (var i = 0; i < data.Hovered.Count; i++)
        {
            var old = data.Hovered[i];
            if (!now.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        }
        for (var i = now.Count - 1; i >= 0; i--)
            if (!data.Hovered.Contains(now[i])) Send<IPointerEnterHandler>(now[i], h => h.OnPointerEnter(data));
        // Replaced after the events, since both loops compare against the previous list.
        data.Hovered.Clear();
        data.Hovered.AddRange(now);
        data.PointerEnter = hit;
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.Pressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PointerCurrentRaycast = hit;
        data.RawPress = hit;
        // A left press on anything without a select handler above it, or on nothing, passes null
        // and so clears the focus.
        if (data.Button == PointerButton.Left) SetSelected(FindHandler<ISelectHandler>(hit));
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        data.ClickTarget = click;
        // The object that will get the pointer-up: the nearest down handler, or the click handler
        // if there is none.
        data.PointerPress = down ?? click;
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        // Sent last, so the handler finds the press fields filled in.
        Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
    }

    private void Move(PointerEventData data, GameObject? hit)
    {
        data.PointerCurrentRaycast = hit;
        var drag = data.PointerDrag;
        // Without a drag handler the press stays eligible for a click however far the pointer
        // moves.
        if (drag == null) return;
        // Straight distance from the press point: with a threshold of 10, a move of (6, 8) is
        // exactly 10 and starts the drag.
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                // When something else takes the drag, such as a scroll view around a button, the
                // pressed object gets its pointer-up now. Clearing the field keeps Release from
                // sending a second one.
                Send<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Send<IDragHandler>(drag, h => h.OnDrag(data));
    }

    /// <summary>
    /// Sends pointer-up, then the click, then the end of the drag, and only afterwards clears the
    /// press state those handlers may read.
    /// </summary>
    private void Release(PointerEventData data, GameObject? hit, bool canceled)
    {
        data.PointerCurrentRaycast = hit;
        if (data.PointerPress != null) Send<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var click = FindHandler<IPointerClickHandler>(hit);
        // The press and the release must lead to the same click handler, not the same graphic:
        // pressing a button's label and letting go over its image still clicks.
        if (!canceled && data.EligibleForClick && click != null && click == data.ClickTarget)
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag != null) Send<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Pressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.ClickTarget = null;
        data.RawPress = null;
    }
}
