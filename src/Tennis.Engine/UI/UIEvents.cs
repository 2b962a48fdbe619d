using System.Numerics;

namespace Tennis.Engine;

/// <summary>
/// Makes its object a pointer target. The hit area is the widget on the same object, or <see cref="size"/>
/// around the object when there is none. Disable it to make the object ignore pointers.
/// </summary>
public sealed class UICollider : Component
{
    /// <summary>Hit area when the object has no widget; local units, centred.</summary>
    public Vector2 size { get; set; } = new(100, 100);

    internal int hitDepth => GetComponent<UIWidget>()?.depth ?? 0;

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var w = GetComponent<UIWidget>();
        if (w != null) return w.ContainsScreenPoint(screenPoint);
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Y) <= size.Y * 0.5f;
    }
}

/// <summary>
/// A component that hears pointer events sent to its object. Override what you need; the defaults do nothing.
/// Drags go to the nearest object at or above the pressed one that has a component with <see cref="receivesDrag"/>.
/// </summary>
public abstract class UIEventBehaviour : Component
{
    /// <summary>The mouse entered (true) or left (false) the object while no button was down.</summary>
    public virtual void OnHover(bool isOver) { }
    /// <summary>A touch went down (true) on the object, or the touch that went down on it ended (false).</summary>
    public virtual void OnPress(bool isPressed) { }
    /// <summary>A touch went down and came up on the object without being taken by a drag elsewhere.</summary>
    public virtual void OnClick() { }
    /// <summary>The object became (true) or stopped being (false) the selected one, as by a press.</summary>
    public virtual void OnSelect(bool selected) { }
    /// <summary>A touch that is down moved onto the object; <paramref name="dragged"/> is where it started.</summary>
    public virtual void OnDragOver(GameObject? dragged) { }
    /// <summary>A touch that is down moved off the object.</summary>
    public virtual void OnDragOut(GameObject? dragged) { }

    /// <summary>True for components that take drags from their own object and the objects below them.</summary>
    public virtual bool receivesDrag => false;
    /// <summary>A touch went down (true) or up (false) on this object or one below it (drag receivers only).</summary>
    public virtual void OnDragPress(bool isPressed) { }
    public virtual void OnDragStart() { }
    /// <summary>The touch moved by <paramref name="screenDelta"/> window pixels.</summary>
    public virtual void OnDrag(Vector2 screenDelta) { }
    public virtual void OnDragEnd() { }
}

/// <summary>The state of one finger (or the mouse) as the widget layer tracks it.</summary>
public sealed class UITouch
{
    internal UITouch(int fingerId) { this.fingerId = fingerId; }

    public int fingerId { get; }
    public Vector2 position { get; internal set; }
    public Vector2 startPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The object the touch went down on (null over empty space).</summary>
    public GameObject? pressed { get; internal set; }
    /// <summary>The object currently under the touch.</summary>
    public GameObject? current { get; internal set; }
    public bool dragStarted { get; internal set; }
    internal UIEventBehaviour? dragTarget;
}

/// <summary>
/// Routes pointers to widgets once a frame (run by the first <see cref="UIRoot"/> to update): a pointer goes to
/// the top-most collider under it; press, release, click, hover, drag-over and drag-out follow from there.
/// </summary>
public static class UIEventSystem
{
    private static readonly Dictionary<int, UITouch> _touches = new();
    private static readonly List<UIHitItem> _hits = new();
    private static readonly List<UIEventBehaviour> _handlers = new();

    /// <summary>Window pixels a touch must travel before it counts as a drag.</summary>
    public static float dragThreshold { get; set; } = 8f;

    /// <summary>The touch whose event is being delivered; null outside event delivery.</summary>
    public static UITouch? currentTouch { get; private set; }
    /// <summary>The object under the mouse while no button is down.</summary>
    public static GameObject? hoveredObject { get; private set; }
    /// <summary>The object last pressed (a text input keeps the keyboard while selected).</summary>
    public static GameObject? selectedObject { get; private set; }

    /// <summary>True when a touch that is down went down on <paramref name="go"/>.</summary>
    public static bool IsPressedBy(GameObject go)
    {
        foreach (var t in _touches.Values) if (t.pressed == go) return true;
        return false;
    }

    /// <summary>The top-most pointer target under a window point, or null (also when a modal panel blocks it).</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        UIDrawList.CollectHits(_hits);
        foreach (var h in _hits)
        {
            if (h.blocker != null) return null;
            var col = h.collider!;
            if (!col.isActiveAndEnabled) continue;
            if (h.clip.HasValue && !h.clip.Value.ContainsClosed(screenPoint)) continue;
            if (col.ContainsScreenPoint(screenPoint)) return col.gameObject;
        }
        return null;
    }

    /// <summary>Makes <paramref name="go"/> the selected object, telling the old and the new one.</summary>
    public static void Select(GameObject? go)
    {
        if (selectedObject == go) return;
        var old = selectedObject;
        selectedObject = go;
        if (old != null && !old.isDestroyed) Send(old, h => h.OnSelect(false));
        if (go != null) Send(go, h => h.OnSelect(true));
    }

    internal static void ProcessFrame()
    {
        ForgetDestroyed();

        bool fingerZeroSeen = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == 0) fingerZeroSeen = true;
            ProcessTouch(t);
        }
        if (!fingerZeroSeen && Input.mousePresent) UpdateHover(Raycast(Input.mousePosition));
        UIFocus.ProcessFrame();
    }

    private static void ProcessTouch(Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                Begin(t);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!_touches.ContainsKey(t.fingerId)) Begin(t);
                Move(t);
                break;
            default:
                // A press and release within one frame still clicks.
                if (!_touches.ContainsKey(t.fingerId)) Begin(t);
                End(t);
                break;
        }
    }

    private static void Begin(Touch t)
    {
        var hit = Raycast(t.position);
        var touch = new UITouch(t.fingerId) { position = t.position, startPosition = t.position, pressed = hit, current = hit };
        _touches[t.fingerId] = touch;
        if (t.fingerId == 0) UpdateHover(null);
        currentTouch = touch;
        try
        {
            touch.dragTarget = hit == null ? null : FindDragReceiver(hit);
            touch.dragTarget?.OnDragPress(true);
            if (hit != null) Send(hit, h => h.OnPress(true));
            Select(hit);
        }
        finally { currentTouch = null; }
    }

    private static void Move(Touch t)
    {
        var touch = _touches[t.fingerId];
        var delta = t.position - touch.position;
        touch.position = t.position;
        touch.delta = delta;
        currentTouch = touch;
        try
        {
            if (!touch.dragStarted && Vector2.Distance(t.position, touch.startPosition) > dragThreshold)
            {
                touch.dragStarted = true;
                // The movement before the threshold was crossed counts too.
                delta = t.position - touch.startPosition;
                if (touch.dragTarget is { isDestroyed: false } d) d.OnDragStart();
            }
            if (touch.dragStarted && delta != Vector2.Zero && touch.dragTarget is { isDestroyed: false } target && target.isActiveAndEnabled)
                target.OnDrag(delta);
            if (delta == Vector2.Zero) return;
            var hit = Raycast(t.position);
            if (hit == touch.current) return;
            var old = touch.current;
            touch.current = hit;
            if (old != null) Send(old, h => h.OnDragOut(touch.pressed));
            if (hit != null) Send(hit, h => h.OnDragOver(touch.pressed));
        }
        finally { currentTouch = null; }
    }

    private static void End(Touch t)
    {
        var touch = _touches[t.fingerId];
        touch.position = t.position;
        currentTouch = touch;
        try
        {
            var hit = Raycast(t.position);
            var target = touch.dragTarget is { isDestroyed: false } d ? d : null;
            if (touch.dragStarted) target?.OnDragEnd();
            target?.OnDragPress(false);
            var pressed = touch.pressed;
            if (pressed != null && !pressed.isDestroyed)
            {
                Send(pressed, h => h.OnPress(false));
                // A drag that moved a list (or other receiver elsewhere) is not a click on the item.
                bool draggedAway = touch.dragStarted && target != null && target.gameObject != pressed;
                if (hit == pressed && !draggedAway) Send(pressed, h => h.OnClick());
            }
        }
        finally
        {
            currentTouch = null;
            _touches.Remove(t.fingerId);
        }
        if (t.fingerId == 0 && Input.mousePresent) UpdateHover(Raycast(t.position));
    }

    private static void UpdateHover(GameObject? hit)
    {
        if (hit == hoveredObject) return;
        var old = hoveredObject;
        hoveredObject = hit;
        if (old != null && !old.isDestroyed) Send(old, h => h.OnHover(false));
        if (hit != null) Send(hit, h => h.OnHover(true));
    }

    private static UIEventBehaviour? FindDragReceiver(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is UIEventBehaviour h && h.isActiveAndEnabled && h.receivesDrag) return h;
        return null;
    }

    /// <summary>Delivers an event to every enabled handler on the object (a handler may destroy or hide it).</summary>
    public static void Send(GameObject go, Action<UIEventBehaviour> call)
    {
        _handlers.Clear();
        go.GetComponents(_handlers);
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot)
            if (h.isActiveAndEnabled) call(h);
    }

    private static void ForgetDestroyed()
    {
        if (hoveredObject is { isDestroyed: true }) hoveredObject = null;
        if (selectedObject is { isDestroyed: true }) selectedObject = null;
        UIRoot.ForgetDestroyed();
    }

    /// <summary>Forgets every touch, hover and selection: a fresh process for tests.</summary>
    public static void Reset()
    {
        _touches.Clear();
        hoveredObject = null;
        selectedObject = null;
        UIFocus.Reset();
        currentTouch = null;
    }
}
