namespace Tennis.Engine;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// Colours a target widget by the pointer's state: normal, hover, pressed, disabled, tweened over
/// <see cref="duration"/> seconds of real time. The normal colour is the target's colour when the button wakes.
/// </summary>
public class UIButtonColor : UIEventBehaviour
{
    private bool _initialized;
    private Color _defaultColor = Color.white;

    /// <summary>The object whose widget is coloured; this object when not set.</summary>
    public GameObject? tweenTarget { get; set; }
    public Color hover { get; set; } = Color.white;
    public Color pressed { get; set; } = new(150f / 255f, 150f / 255f, 150f / 255f);
    public Color disabledColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float duration { get; set; } = 0.2f;
    public ButtonState state { get; private set; }

    /// <summary>The colour of the normal state.</summary>
    public Color defaultColor
    {
        get { Init(); return _defaultColor; }
        set { Init(); _defaultColor = value; }
    }

    /// <summary>The object actually coloured.</summary>
    public GameObject target => tweenTarget ?? gameObject;

    /// <summary>Enabled with an enabled collider (or, without a collider, just enabled).</summary>
    public virtual bool isEnabled
    {
        get
        {
            if (!enabled) return false;
            var col = GetComponent<UICollider>();
            return col == null || col.enabled;
        }
        set
        {
            var col = GetComponent<UICollider>();
            if (col != null) col.enabled = value;
            else enabled = value;
            SetState(value ? ButtonState.Normal : ButtonState.Disabled, false);
        }
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        Init();
        if (!isEnabled) SetState(ButtonState.Disabled, true);
    }

    protected override void OnDisable()
    {
        // A hidden button comes back in its resting colour.
        if (_initialized && state != ButtonState.Disabled) SetState(ButtonState.Normal, true);
    }

    private void Init()
    {
        if (_initialized) return;
        _initialized = true;
        var w = target.GetComponent<UIWidget>();
        if (w != null) _defaultColor = w.color;
    }

    public override void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        SetState(isOver ? ButtonState.Hover : ButtonState.Normal, false);
    }

    public override void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        if (isPressed) SetState(ButtonState.Pressed, false);
        else SetState(UIEventSystem.hoveredObject == gameObject ? ButtonState.Hover : ButtonState.Normal, false);
    }

    public override void OnSelect(bool selected) { }

    public override void OnDragOver(GameObject? dragged)
    {
        if (isEnabled) SetState(ButtonState.Pressed, false);
    }

    public override void OnDragOut(GameObject? dragged)
    {
        if (isEnabled) SetState(ButtonState.Normal, false);
    }

    /// <summary>The colour shown in <paramref name="s"/>.</summary>
    public Color ColorFor(ButtonState s) => s switch
    {
        ButtonState.Hover => hover,
        ButtonState.Pressed => pressed,
        ButtonState.Disabled => disabledColor,
        _ => defaultColor,
    };

    /// <summary>Shows the colour of <paramref name="s"/>: tweened, or at once when <paramref name="immediate"/>.</summary>
    public virtual void SetState(ButtonState s, bool immediate)
    {
        Init();
        state = s;
        var goal = ColorFor(s);
        var t = target;
        if (immediate || duration <= 0f || !t.activeInHierarchy)
        {
            var tw = t.GetComponent<TweenColor>();
            if (tw != null) tw.enabled = false;
            var w = t.GetComponent<UIWidget>();
            if (w != null) w.color = goal;
            return;
        }
        TweenColor.Begin(t, duration, goal);
    }
}

/// <summary>A coloured button that raises <see cref="onClick"/> when clicked while enabled.</summary>
public class UIButton : UIButtonColor
{
    public event Action? onClick;

    /// <summary>Sprites swapped in by state on the target's sprite (optional).</summary>
    public string? normalSprite { get; set; }
    public string? hoverSprite { get; set; }
    public string? pressedSprite { get; set; }
    public string? disabledSprite { get; set; }

    public override void OnClick()
    {
        if (isEnabled) onClick?.Invoke();
    }

    public override void SetState(ButtonState s, bool immediate)
    {
        base.SetState(s, immediate);
        var sprite = target.GetComponent<UISprite>();
        if (sprite == null || normalSprite == null) return;
        sprite.spriteName = s switch
        {
            ButtonState.Hover => hoverSprite ?? normalSprite,
            ButtonState.Pressed => pressedSprite ?? normalSprite,
            ButtonState.Disabled => disabledSprite ?? normalSprite,
            _ => normalSprite,
        };
    }
}
