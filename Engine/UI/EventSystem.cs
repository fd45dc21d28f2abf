/*
 * Lays out the world's UI, decides which component gets each pointer or key, and lists what to
 * draw. Canvases register while enabled; UpdateLayout picks and sorts the roots into _sorted,
 * which hit testing, shortcuts and drawing then walk from parent to child. Dispatch lays out
 * first, then plays the queued pointer events in order, then the keys. Raycast works from
 * _targets, a list built on demand and dropped through _targetsValid whenever a layout runs, a
 * canvas comes or goes, or a handler or button is about to run. Each pressed pointer keeps the
 * handlers chosen at its press in a PointerState until release.
 */
using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// The UI of the world: lays out every canvas (each frame, and again when asked to draw), routes the frame's pointer notifications (frame step 4,
/// before the per-frame hooks) and shortcut keys, and hands the desktop layer what to draw.
///
/// Routing: a pointer going down hits the topmost raycast-target graphic under it (draw order:
/// canvases by sorting order, then hierarchy order within a canvas, later on top). From that graphic
/// up through its parents, the nearest enabled component implementing each handler interface receives
/// that kind of notification for the whole gesture: down at once, drag on every move, up on release
/// (wherever the pointer is then), and click on release when the pointer is still over an element
/// whose click handler is the same. Disabled components and inactive objects receive nothing.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Gestures tracked at once. With ten pointers held, an eleventh press finds no free slot and
    /// is dropped, and its moves and release are then ignored because Find knows no such id.
    /// </summary>
    public const int MAX_POINTERS = 10;

    private readonly World _world;
    /// <summary>
    /// Registered canvases in the order they were enabled, nested ones included. That order settles
    /// ties between equal sorting orders in UpdateLayout.
    /// </summary>
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Canvas> _sorted = new(8);
    private readonly List<KeyboardStickArea> _sticks = new(2);
    /// <summary>
    /// Hit-test candidates in draw order, so the last entry is the topmost. The content is usable
    /// only while _targetsValid is true.
    /// </summary>
    private readonly List<Target> _targets = new(128);
    private readonly PointerState[] _pointers = new PointerState[MAX_POINTERS];
    private bool _targetsValid;
    /// <summary>
    /// Carries the result out of the recursive FindShortcut; null outside a PressShortcut call.
    /// </summary>
    private Button? _shortcutFound;

    private struct Target
    {
        public Graphic graphic;
        /// <summary>
        /// While false, clip holds no meaningful rectangle and must not be tested.
        /// </summary>
        public bool clipped;
        public Rect clip;
    }

    private sealed class PointerState
    {
        public int id;
        public bool pressed;
        /// <summary>
        /// The four receivers are looked up separately at the press, so they can be different
        /// components: a button may take down, up and click while a parent takes the drag. Each is
        /// null when nothing up the hierarchy implements its interface.
        /// </summary>
        public Component? down;
        public Component? up;
        public Component? click;
        public Component? drag;
        /// <summary>
        /// Position of the last event handled, from which the next delta is measured; pressPosition
        /// stays fixed for the whole gesture.
        /// </summary>
        public Vector2 position;
        public Vector2 pressPosition;
        /// <summary>
        /// Latches once the pointer has strayed beyond dragThreshold from the press; coming back
        /// does not clear it, only the next press does.
        /// </summary>
        public bool moved;

        public void Release()
        {
            pressed = false;
            // Drops the component references too, so an idle slot does not keep destroyed UI in
            // memory.
            down = up = click = drag = null;
        }
    }

    internal EventSystem(World world)
    {
        _world = world;
        for (int i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = new PointerState { id = int.MinValue };
        }
    }

    /// <summary>Movement (pixels) beyond which a gesture handled by a drag handler no longer clicks another element.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>Every press of a button of this world, before its listeners run (the UI's click sound listens here).</summary>
    public event Action<Button>? onButtonPressed;

    /// <summary>
    /// Called from Button.Press before the button's own listeners, so it covers clicks, shortcuts
    /// and direct calls to Press alike. An exception from a subscriber leaves Press before onClick
    /// runs.
    /// </summary>
    internal void RaiseButtonPressed(Button button) => onButtonPressed?.Invoke(button);

    /// <summary>Shown canvases in draw order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> canvases => _sorted;

    internal void Register(Canvas c)
    {
        // Registering twice must not add a second entry, or the canvas would be laid out,
        // hit-tested and drawn twice.
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
        _targetsValid = false;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        // Also taken out of the sorted list at once, so a canvas disabled between two layouts is
        // no longer walked for shortcuts; a newly registered one joins only at the next layout.
        _sorted.Remove(c);
        _targetsValid = false;
    }

    internal void Register(KeyboardStickArea a)
    {
        if (!_sticks.Contains(a))
        {
            _sticks.Add(a);
        }
    }

    internal void Unregister(KeyboardStickArea a) => _sticks.Remove(a);

    // ---- layout ------------------------------------------------------------------------------

    /// <summary>Fits every canvas to the screen and lays out its elements (anchors, fitters, layout groups).</summary>
    public void UpdateLayout()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            // Nested canvases are skipped because LayoutNode and the collecting walks reach them
            // through their root.
            if (!c.isActiveAndEnabled || !c.isRootCanvas)
            {
                continue;
            }
            // Insertion sort that moves past strictly greater orders only, so equal ones keep
            // registration order. With 0 and 5 in the list, a new 0 starts at index 2, steps
            // before the 5, stops at the other 0 and goes in at index 1.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].sortingOrder > c.sortingOrder)
            {
                at--;
            }
            _sorted.Insert(at, c);
        }
        int w = _world.platform.screenWidth;
        int h = _world.platform.screenHeight;
        for (int i = 0; i < _sorted.Count; i++)
        {
            // Refresh must come before LayoutNode: it sets the root's size, position and scale, on
            // which everything below depends. A root has no parent rectangle, hence the default.
            _sorted[i].Refresh(w, h);
            LayoutNode(_sorted[i].transform, default);
        }
        _targetsValid = false;
    }

    /// <summary>Lays out one element and its subtree; each child gets its parent's rectangle handed down.</summary>
    private static void LayoutNode(Transform t, Rect parentRect)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }
        // one pass over the components for the four that take part (the first live one of each kind)
        RectTransform? rt = null;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        Canvas? canvas = null;
        List<Component> comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.isDestroyed)
            {
                continue;
            }
            if (c is RectTransform r)
            {
                rt ??= r;
            }
            else if (c is ContentSizeFitter f)
            {
                fitter ??= f;
            }
            else if (c is LayoutGroup g)
            {
                group ??= g;
            }
            else if (c is Canvas cv)
            {
                canvas ??= cv;
            }
        }
        // An element without a RectTransform hands its children an empty rectangle, not the one it
        // received.
        Rect own = default;
        if (rt != null)
        {
            if (fitter != null && fitter.enabled)
            {
                // The fitter changes the size that Relayout and RectIn go on to use, so it has to
                // run first.
                fitter.Fit(rt);
            }
            bool canvasRoot = canvas != null && (canvas.renderMode == CanvasRenderMode.WorldSpace || canvas.isRootCanvas);
            rt.Relayout(parentRect, canvasRoot);
            // the group moves and sizes the children only, so the element's own rectangle is final here
            own = rt.RectIn(parentRect, canvasRoot);
            if (group != null && group.enabled)
            {
                // Arranging comes before the recursion, so each child is laid out with the place
                // and size its group gave it.
                group.Arrange(own);
            }
        }
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutNode(children[i], own);
        }
    }

    // ---- hit testing -------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic of a screen-space canvas under a screen point (pixels), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // UpdateLayout has to come first: it rebuilds the _sorted list that BuildTargets walks and
        // clears the flag that BuildTargets then sets.
        if (!_targetsValid)
        {
            UpdateLayout();
            BuildTargets();
        }
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            Target t = _targets[i];
            if (t.clipped && !t.clip.Contains(screenPoint))
            {
                continue;
            }
            // The list is a snapshot of candidates and clips, but the active state and the
            // rectangle are checked live, so a graphic hidden since the list was built is passed
            // over.
            if (t.graphic.isActiveAndEnabled && t.graphic.rectTransform.ContainsScreenPoint(screenPoint))
            {
                return t.graphic;
            }
        }
        return null;
    }

    private void BuildTargets()
    {
        _targets.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            if (_sorted[i].renderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                CollectTargets(_sorted[i].transform, false, default);
            }
        }
        _targetsValid = true;
    }

    private void CollectTargets(Transform t, bool clipped, Rect clip)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }
        // The mask applies to this object's own graphics as well as its children's. Both values
        // are this call's own copies, so siblings are not affected.
        ApplyMask(o, ref clipped, ref clip);
        IReadOnlyList<Component> comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled)
            {
                _targets.Add(new Target { graphic = g, clipped = clipped, clip = clip });
            }
        }
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTargets(children[i], clipped, clip);
        }
    }

    /// <summary>
    /// Narrows the inherited clip by an enabled RectMask on the object. Nested masks intersect: an
    /// outer one spanning 0 to 100 and an inner one 50 to 150 leave 50 to 100.
    /// </summary>
    private static void ApplyMask(SceneObject o, ref bool clipped, ref Rect clip)
    {
        RectMask? mask = o.GetComponent<RectMask>();
        if (mask == null || !mask.enabled)
        {
            return;
        }
        RectTransform? rt = o.GetComponent<RectTransform>();
        if (rt == null)
        {
            return;
        }
        Rect r = rt.screenRect;
        clip = clipped ? clip.Intersect(r) : r;
        clipped = true;
    }

    // ---- dispatch ----------------------------------------------------------------------------

    internal void Dispatch(InputQueue input)
    {
        // Runs even in a frame without input, so code later in the frame finds current rectangles.
        // The hit list is left unbuilt until a Raycast needs it.
        UpdateLayout();
        if (input.pointerEvents.Count == 0 && input.keysPressed.Count == 0)
        {
            return;
        }
        List<PointerEvent> events = input.pointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            switch (e.phase)
            {
                case PointerPhase.Down:
                    PointerDown(e.position, e.pointerId);
                    break;
                case PointerPhase.Move:
                    PointerMove(e.position, e.pointerId);
                    break;
                case PointerPhase.Up:
                    PointerUp(e.position, e.pointerId);
                    break;
            }
        }
        List<Key> keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            // Key.None is the default shortcut, so letting it through would match buttons that
            // have no shortcut at all.
            if (keys[i] != Key.None)
            {
                PressShortcut(keys[i]);
            }
        }
    }

    private PointerState? Find(int id)
    {
        for (int i = 0; i < _pointers.Length; i++)
        {
            // The pressed test matters because a released slot keeps its old id.
            if (_pointers[i].pressed && _pointers[i].id == id)
            {
                return _pointers[i];
            }
        }
        return null;
    }

    private PointerState? Free()
    {
        for (int i = 0; i < _pointers.Length; i++)
        {
            if (!_pointers[i].pressed)
            {
                return _pointers[i];
            }
        }
        return null;
    }

    private void PointerDown(Vector2 p, int id)
    {
        // A second press with an id still held means its release never arrived. The old gesture is
        // ended first, at the new position, so its up handler is still told and two slots never
        // share an id.
        if (Find(id) != null)
        {
            PointerUp(p, id);
        }
        PointerState? s = Free();
        if (s == null)
        {
            return;
        }
        Graphic? hit = Raycast(p);
        s.id = id;
        s.pressed = true;
        s.position = s.pressPosition = p;
        s.moved = false;
        s.down = FindHandler<IPointerDownHandler>(hit);
        s.up = FindHandler<IPointerUpHandler>(hit);
        s.click = FindHandler<IPointerClickHandler>(hit);
        s.drag = FindHandler<IDragHandler>(hit);
        if (Usable(s.down))
        {
            Deliver(s.down!, HandlerKind.Down, new PointerData(p, Vector2.Zero, p, id));
        }
    }

    private void PointerMove(Vector2 p, int id)
    {
        PointerState? s = Find(id);
        if (s == null)
        {
            return;
        }
        Vector2 delta = p - s.position;
        // A move that goes nowhere sends no drag notification.
        if (delta == Vector2.Zero)
        {
            return;
        }
        s.position = p;
        // Measured from the press, not the last move. At the default threshold of 10, a press at
        // (100, 100) moved to (106, 106) is about 8.5 away and does not count; (108, 108), about
        // 11.3, does.
        if (Vector2.Distance(p, s.pressPosition) > dragThreshold)
        {
            s.moved = true;
        }
        if (Usable(s.drag))
        {
            Deliver(s.drag!, HandlerKind.Drag, new PointerData(p, delta, s.pressPosition, id));
        }
    }

    private void PointerUp(Vector2 p, int id)
    {
        PointerState? s = Find(id);
        if (s == null)
        {
            return;
        }
        Vector2 delta = p - s.position;
        s.position = p;
        var data = new PointerData(p, delta, s.pressPosition, id);
        // Everything needed is copied out before Release clears the slot. Releasing before the
        // handlers run leaves the slot free even when one of them throws.
        Component? click = s.click;
        // Only a drag taken by another component cancels the click: scrolling a list by one of its
        // buttons does not press it. A component handling both still gets its click, and so does a
        // button with no drag handler above it.
        bool dragged = s.moved && s.drag != null && s.drag != click;
        Component? up = s.up;
        s.Release();
        if (Usable(up))
        {
            Deliver(up!, HandlerKind.Up, data);
        }
        // Judged after the up handler has run, so a component it disabled gets no click, and
        // Raycast sees the layout as that handler left it.
        if (Usable(click) && !dragged && FindHandler<IPointerClickHandler>(Raycast(p)) == click)
        {
            Deliver(click!, HandlerKind.Click, data);
        }
    }

    /// <summary>
    /// Climbs from the hit graphic to the root of the hierarchy and takes the first enabled match
    /// on the nearest object. This is how a press on a button's label reaches the button.
    /// </summary>
    private static Component? FindHandler<T>(Graphic? hit) where T : class
    {
        for (Transform? t = hit?.transform; t != null; t = t.parent)
        {
            IReadOnlyList<Component> comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].isActiveAndEnabled)
                {
                    return comps[i];
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Asked again before each delivery, since a receiver chosen at the press may have been
    /// disabled in the meantime.
    /// </summary>
    private static bool Usable(Component? c) => c != null && c.isActiveAndEnabled;

    /// <summary>
    /// The member names become part of the hook name that Deliver logs.
    /// </summary>
    private enum HandlerKind
    {
        Down,
        Drag,
        Up,
        Click,
    }

    private void Deliver(Component c, HandlerKind kind, PointerData data)
    {
        // A handler may move, hide or create anything, so the hit list is dropped before the call,
        // which also covers a handler that throws.
        _targetsValid = false;
        try
        {
            switch (kind)
            {
                case HandlerKind.Down:
                    ((IPointerDownHandler)c).OnPointerDown(data);
                    break;
                case HandlerKind.Drag:
                    ((IDragHandler)c).OnDrag(data);
                    break;
                case HandlerKind.Up:
                    ((IPointerUpHandler)c).OnPointerUp(data);
                    break;
                case HandlerKind.Click:
                    ((IPointerClickHandler)c).OnPointerClick(data);
                    break;
            }
        }
        catch (Exception e) when (!_world.rethrowExceptions)
        {
            // Logging here lets the remaining events of the frame go on; with rethrowExceptions
            // set, the filter does not match and the exception leaves Dispatch.
            _world.LogHookException(c, "OnPointer" + kind, e);
        }
    }

    // ---- shortcuts and keyboard steering -----------------------------------------------------

    private void PressShortcut(Key key)
    {
        _shortcutFound = null;
        // The button is found first and pressed only after the walk, so its listeners cannot
        // change the hierarchy while it is being searched. Reachable can rebuild _sorted during
        // this loop through Raycast; a foreach would throw then.
        for (int i = 0; i < _sorted.Count; i++)
        {
            FindShortcut(_sorted[i].transform, key);
        }
        Button? b = _shortcutFound;
        _shortcutFound = null;
        if (b == null)
        {
            return;
        }
        _targetsValid = false;
        try
        {
            b.Press();
        }
        catch (Exception e) when (!_world.rethrowExceptions)
        {
            _world.LogHookException(b, nameof(Button.Press), e);
        }
    }

    // The last match in draw order is the topmost. A button a tap at its centre would not reach (a panel
    // drawn over it) is passed over, so a key never presses what the player cannot see to press.
    private void FindShortcut(Transform t, Key key)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.shortcut == key && b.interactable && b.isActiveAndEnabled && Reachable(b))
            {
                _shortcutFound = b;
            }
        }
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            FindShortcut(children[i], key);
        }
    }

    private bool Reachable(Button b)
    {
        RectTransform? rt = b.GetComponent<RectTransform>();
        // Buttons that pointers cannot hit through Raycast, for lack of a rectangle or
        // raycast-target graphic or because they are not on an overlay canvas, cannot be tested
        // this way and count as reachable.
        if (rt == null || b.GetComponent<Graphic>() is not { raycastTarget: true } g || g.canvas is not { renderMode: CanvasRenderMode.ScreenSpaceOverlay })
        {
            return true;
        }
        // A label on top still leads up to the button, so it does not block. A button whose centre
        // is cut off by a mask, such as one scrolled out of view, fails the test.
        return FindHandler<IPointerClickHandler>(Raycast(rt.screenRect.center)) == b;
    }

    /// <summary>The screen rectangle (pixels) of the active keyboard-steering area, if one is shown.</summary>
    public bool TryGetKeyboardStickRect(out Rect screenRect)
    {
        // Backwards, so the most recently registered area that is active and under an active
        // canvas wins.
        for (int i = _sticks.Count - 1; i >= 0; i--)
        {
            KeyboardStickArea a = _sticks[i];
            if (!a.isActiveAndEnabled)
            {
                continue;
            }
            RectTransform? rt = a.GetComponent<RectTransform>();
            Canvas? c = a.GetComponentInParent<Canvas>();
            if (rt == null || c == null || !c.isActiveAndEnabled)
            {
                continue;
            }
            screenRect = rt.screenRect;
            return true;
        }
        screenRect = default;
        return false;
    }

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>
    /// Lays out the UI and fills <paramref name="into"/> (cleared first) with every visible graphic of
    /// every shown canvas, in draw order (first drawn first). Allocates nothing once the list has grown.
    /// </summary>
    public void CollectDrawItems(List<UIDrawItem> into)
    {
        // Laid out again because code that ran after Dispatch may have changed the UI.
        UpdateLayout();
        into.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            CollectDraw(_sorted[i].transform, _sorted[i], false, default, into);
        }
    }

    private static void CollectDraw(Transform t, Canvas canvas, bool clipped, Rect clip, List<UIDrawItem> into)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }
        ApplyMask(o, ref clipped, ref clip);
        IReadOnlyList<Component> comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Unlike CollectTargets, this ignores raycastTarget and is also called for world-space
            // canvases.
            if (comps[i] is Graphic g && g.isActiveAndEnabled)
            {
                into.Add(MakeItem(g, canvas, clipped, clip));
            }
        }
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectDraw(children[i], canvas, clipped, clip, into);
        }
    }

    private static UIDrawItem MakeItem(Graphic g, Canvas canvas, bool clipped, Rect clip)
    {
        // Stack memory keeps this free of garbage, as it runs for every visible graphic on every
        // draw.
        Span<Vector3> c = stackalloc Vector3[4];
        g.rectTransform.GetWorldCorners(c);
        // Corner 0 is the shared origin: the edge to corner 3 gives width and rotation, the edge
        // to corner 1 the height. Lengths include scale, so a 100 by 50 element at scale 2 gets
        // size 200 by 100; a right edge pointing straight up gives 90 degrees.
        Vector3 right = c[3] - c[0];
        Vector3 up = c[1] - c[0];
        var item = new UIDrawItem
        {
            graphic = g,
            canvas = canvas,
            worldSpace = canvas.renderMode == CanvasRenderMode.WorldSpace,
            corner0 = c[0],
            corner1 = c[1],
            corner2 = c[2],
            corner3 = c[3],
            screenRect = g.rectTransform.screenRect,
            size = new Vector2(right.Length(), up.Length()),
            rotation = MathF.Atan2(right.Y, right.X) * MathX.RAD2DEG,
            color = g.drawColor,
            clipped = clipped,
            clipRect = clip,
        };
        // A graphic that is neither an Image nor a Text keeps the default kind and carries only
        // the common values.
        switch (g)
        {
            case Image image:
                item.kind = UIDrawKind.Image;
                item.sprite = image.sprite;
                item.imageType = image.imageType;
                item.fillMethod = image.fillMethod;
                item.fillOrigin = image.fillOrigin;
                item.fillClockwise = image.fillClockwise;
                item.fillAmount = MathX.Clamp01(image.fillAmount);
                item.preserveAspect = image.preserveAspect;
                break;
            case Text text:
                item.kind = UIDrawKind.Text;
                item.text = text.text;
                // The whole string is passed along with the length to show, so a partly revealed
                // text is not cut here.
                item.textLength = text.visibleLength;
                item.font = text.font;
                // Brings the font size to the same scale as the corners: size 30 under a total
                // scale of 0.5 becomes 15. The absolute value keeps it positive when the element
                // is mirrored.
                item.fontSize = text.fontSize * MathF.Abs(g.transform.lossyScale.Y);
                item.alignment = text.alignment;
                item.richText = text.richText;
                item.wrap = text.wrap;
                break;
        }
        return item;
    }
}
