using System.Collections;

namespace Tennis.Game.UI;

/// <summary>
/// An animation piece on a screen object. Screens chain them (<see cref="UISerialAnimation"/>) or run them
/// together (<see cref="UIParalelAnimation"/>) and play a whole entrance through one root element.
/// </summary>
public abstract class UIAnimationElement : Component
{
    protected bool m_isPlaying;

    public virtual bool isPlaying => m_isPlaying;

    public virtual void Play() => m_isPlaying = true;

    /// <summary>The element finished.</summary>
    protected virtual void OnEnd() => m_isPlaying = false;

    public virtual void Stop() => m_isPlaying = false;

    /// <summary>The object the element changes: <paramref name="transformToChange"/>, or its own.</summary>
    protected Transform TargetOf(Transform? transformToChange) => transformToChange ?? transform;
}

/// <summary>Waits <see cref="duration"/> seconds of game time (it stops while the game is paused).</summary>
public class UIDelayAnimation : UIAnimationElement
{
    public float duration;

    public override void Play()
    {
        Stop();
        base.Play();
        StartCoroutine(Delay());
    }

    private IEnumerator Delay()
    {
        yield return new WaitForSeconds(duration);
        OnEnd();
    }

    public override void Stop()
    {
        StopAllCoroutines();
        base.Stop();
    }
}

/// <summary>Base of the from-to animations: one remembered real-time routine with an optional easing curve.</summary>
public abstract class UICurveAnimation : UIAnimationElement
{
    public float duration;
    public bool useCurve;
    public AnimationCurve? curve;
    public Transform? transformToChange;

    protected Coroutine? routine;

    public override void Play()
    {
        Stop();
        base.Play();
        routine = StartCoroutine(Animate());
    }

    public override void Stop()
    {
        base.Stop();
        StopCoroutine(routine);
        routine = null;
    }

    private IEnumerator Animate()
    {
        Begin();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            float u = elapsed / duration;
            if (useCurve && curve != null) u = curve.Evaluate(u);
            Apply(u);
            yield return null;
        }
        ApplyEnd();
        routine = null;
        OnEnd();
    }

    /// <summary>Takes what the animation starts from; called when the routine starts.</summary>
    protected virtual void Begin() { }
    protected abstract void Apply(float u);
    protected abstract void ApplyEnd();
}

/// <summary>Fades the widget on the target object, or else the panel there; progress is clamped to 0..1.</summary>
public class UIFadeFromToAnimation : UICurveAnimation
{
    public float fadeFrom;
    public float fadeTo = 1f;

    protected override void Apply(float u) => SetAlpha(fadeFrom + (fadeTo - fadeFrom) * Mathf.Clamp01(u));
    protected override void ApplyEnd() => SetAlpha(fadeTo);

    private void SetAlpha(float a)
    {
        var target = TargetOf(transformToChange).gameObject;
        var widget = target.GetComponent<UIWidget>();
        if (widget != null) { widget.alpha = a; return; }
        var panel = target.GetComponent<UIPanel>();
        if (panel != null) panel.alpha = a;
    }
}

/// <summary>Moves the target's local position; a curve may overshoot, the end snaps to <see cref="moveTo"/>.</summary>
public class UIMoveFromToAnimation : UICurveAnimation
{
    public Vector3 moveFrom;
    public Vector3 moveTo;

    protected override void Apply(float u) => TargetOf(transformToChange).localPosition = moveFrom + (moveTo - moveFrom) * u;
    protected override void ApplyEnd() => TargetOf(transformToChange).localPosition = moveTo;
}

/// <summary>Scales the target from <see cref="scaleFrom"/> to <see cref="scaleTo"/>, both read when it starts.</summary>
public class UIScaleFromToAnimation : UICurveAnimation
{
    public Vector3 scaleFrom = Vector3.One;
    public Vector3 scaleTo = Vector3.One;
    private Vector3 _from, _to;

    protected override void Begin() { _from = scaleFrom; _to = scaleTo; }
    protected override void Apply(float u) => TargetOf(transformToChange).localScale = _from + (_to - _from) * u;
    protected override void ApplyEnd() => TargetOf(transformToChange).localScale = _to;

    public override void Stop()
    {
        StopAllCoroutines();
        base.Stop();
    }
}

/// <summary>Puts the target at <see cref="position"/> and ends at once.</summary>
public class UISetAnimation : UIAnimationElement
{
    public Vector3 position;
    public Transform? transformToChange;

    public override void Play()
    {
        Stop();
        base.Play();
        TargetOf(transformToChange).localPosition = position;
        OnEnd();
    }

    public override void Stop()
    {
        StopAllCoroutines();
        base.Stop();
    }
}

/// <summary>Plays its elements one after another; each starts once the one before stops playing.</summary>
public class UISerialAnimation : UIAnimationElement
{
    public List<UIAnimationElement?> elements = new();
    private Coroutine? _chain;

    public override void Play()
    {
        Stop();
        base.Play();
        _chain = StartCoroutine(Chain());
    }

    private IEnumerator Chain()
    {
        foreach (var element in elements.ToArray())
        {
            if (element == null) continue;
            element.Play();
            while (element.isPlaying) yield return null;
        }
        _chain = null;
        OnEnd();
    }

    /// <summary>Stops the chain; the element playing at that moment carries on.</summary>
    public override void Stop()
    {
        base.Stop();
        StopCoroutine(_chain);
        _chain = null;
    }
}

/// <summary>Plays its elements together; it is playing while any of them is.</summary>
public class UIParalelAnimation : UIAnimationElement
{
    public List<UIAnimationElement?> elements = new();

    public override bool isPlaying => elements.Any(e => e != null && e.isPlaying);

    public override void Play()
    {
        base.Play();
        foreach (var e in elements.ToArray()) e?.Play();
    }

    public override void Stop()
    {
        foreach (var e in elements.ToArray()) e?.Stop();
    }
}
