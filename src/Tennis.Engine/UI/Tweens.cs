/*
 * Animates position, scale, rotation, alpha and colour over time through one shared driver,
 * UITweener. A static Begin gets the component from Prepare, sets from and to, then calls
 * PlayForward. Update advances the uneased progress in _factor by _direction, and Sample clamps
 * it, eases it and hands the result to the subclass's OnUpdate, which writes the property. The end
 * values must be set before playing starts, because a tween without duration or delay samples its
 * end at once.
 */
using System.Numerics;

namespace Tennis.Engine;

public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceOut }
/// <summary>
/// Only Once reaches an end: Loop and PingPong run until something disables them, and their
/// completion callbacks are not called.
/// </summary>
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Animates one property from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds, in real (unscaled)
/// time unless told otherwise, so it keeps running while the game is paused. Disables itself when done and then
/// calls its completion callbacks.
/// </summary>
public abstract class UITweener : Component
{
    private readonly List<Action> _onFinished = new();
    /// <summary>
    /// Progress before easing, kept within 0..1 by Sample. Play leaves it alone, so reversing at
    /// 0.4 runs back from 0.4 instead of jumping.
    /// </summary>
    private float _factor;
    private float _delayLeft;
    private int _direction = 1;

    public float duration { get; set; } = 1f;
    public float delay { get; set; }
    public TweenMethod method { get; set; }
    public TweenStyle style { get; set; }
    /// <summary>When set, replaces <see cref="method"/>.</summary>
    public AnimationCurve? animationCurve { get; set; }
    public bool ignoreTimeScale { get; set; } = true;

    /// <summary>Progress 0..1 before easing.</summary>
    public float tweenFactor => _factor;
    public bool isForward => _direction > 0;

    public void AddOnFinished(Action callback) { if (callback != null) _onFinished.Add(callback); }
    /// <summary>
    /// Passing null just clears the list, since AddOnFinished ignores it.
    /// </summary>
    public void SetOnFinished(Action callback) { _onFinished.Clear(); AddOnFinished(callback); }
    public void ClearOnFinished() => _onFinished.Clear();

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        _delayLeft = delay;
        enabled = true;
        // Lands at once; the completion callbacks follow on the next update, once callers have added theirs.
        if (duration <= 0f && delay <= 0f) Sample(forward ? 1f : 0f);
    }

    public void ResetToBeginning()
    {
        // The beginning depends on the direction last played: 0 forward, 1 in reverse. Neither the
        // delay nor the enabled state changes here.
        _factor = _direction > 0 ? 0f : 1f;
        Sample(_factor);
    }

    /// <summary>Applies progress <paramref name="factor"/> (0..1) at once.</summary>
    public void Sample(float factor)
    {
        _factor = Mathf.Clamp01(factor);
        OnUpdate(Ease(_factor));
    }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // Time left over after the delay goes into the animation: with 0.01 s of delay left
            // and a 0.016 s frame, 0.006 s is animated.
            dt = -_delayLeft;
        }
        // A tween without duration takes one full step, which also avoids dividing by zero.
        float step = duration > 0f ? dt / duration : 1f;
        float f = _factor + step * _direction;
        switch (style)
        {
            case TweenStyle.Loop:
                // Wraps and keeps the overshoot: 1.3 becomes 0.3 going forward, and -0.2 becomes
                // 0.8 in reverse.
                if (f > 1f) f -= MathF.Floor(f);
                else if (f < 0f) f += MathF.Ceiling(-f);
                Sample(f);
                return;
            case TweenStyle.PingPong:
                // Reflects the overshoot and turns round: 1.2 becomes 0.8, now heading down. A
                // step so long that the reflected value is still outside 0..1 is clamped by
                // Sample.
                if (f > 1f) { f = 2f - f; _direction = -1; }
                else if (f < 0f) { f = -f; _direction = 1; }
                Sample(f);
                return;
            default:
                // The direction is tested as well, so a forward tween still at 0, as in a frame of
                // zero length, does not count as finished.
                if (f >= 1f && _direction > 0) Finish(1f);
                else if (f <= 0f && _direction < 0) Finish(0f);
                else Sample(f);
                return;
        }
    }

    private void Finish(float end)
    {
        Sample(end);
        // Disabled before the callbacks run, so a callback that plays this tween again leaves it
        // enabled.
        enabled = false;
        // Iterates over a copy because callbacks may add or clear completion callbacks. An
        // exception is logged per callback, so the remaining ones still run.
        foreach (var cb in _onFinished.ToArray())
        {
            try { cb(); }
            catch (Exception e) { Log.Error($"Tween callback of '{gameObject.name}' failed: {e}"); }
        }
    }

    private float Ease(float t)
    {
        if (animationCurve != null) return animationCurve.Evaluate(t);
        return method switch
        {
            TweenMethod.EaseIn => t * t,
            TweenMethod.EaseOut => 1f - (1f - t) * (1f - t),
            TweenMethod.EaseInOut => t * t * (3f - 2f * t),
            TweenMethod.BounceOut => BounceOut(t),
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas of the same steepness that meet at 1, the height of each impact. The first
    /// rises from 0 to 1 at t = 1/2.75; the later ones dip to 0.75, 0.9375 and 0.984375 at their
    /// middles. At t = 1 the last gives 0.015625 + 0.984375 = 1.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Sets the animated property for eased progress <paramref name="value"/>.</summary>
    protected abstract void OnUpdate(float value);

    /// <summary>Finds or adds the tween on <paramref name="go"/>, restarts it from the start, and plays it forward.</summary>
    protected static T Prepare<T>(GameObject go, float duration) where T : UITweener, new()
    {
        // Reuses a tween of this type already on the object, so a new Begin takes over a running
        // one instead of competing with it.
        var tw = go.GetComponent<T>() ?? go.AddComponent<T>();
        tw.duration = duration;
        tw.delay = 0f;
        tw.style = TweenStyle.Once;
        tw.method = TweenMethod.Linear;
        tw.animationCurve = null;
        // Set directly rather than through Sample, which would write the property using the
        // previous run's from and to.
        tw._factor = 0f;
        tw._direction = 1;
        // Drops the previous run's callbacks, so callers must add theirs after Begin returns.
        tw.ClearOnFinished();
        return tw;
    }
}

/// <summary>Moves the object's local position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from { get; set; }
    public Vector3 to { get; set; }
    /// <summary>
    /// From 1 upwards the result is exactly the target, free of rounding error. Eased values below
    /// 0, possible with a curve, extrapolate beyond from.
    /// </summary>
    protected override void OnUpdate(float v) => transform.localPosition = v >= 1f ? to : from + (to - from) * v;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 to)
    {
        var tw = Prepare<TweenPosition>(go, duration);
        // Starts from wherever the object is now, so interrupting a running move causes no jump.
        tw.from = go.transform.localPosition;
        tw.to = to;
        tw.PlayForward();
        return tw;
    }
}

/// <summary>Scales the object.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from { get; set; } = Vector3.One;
    public Vector3 to { get; set; } = Vector3.One;
    protected override void OnUpdate(float v) => transform.localScale = v >= 1f ? to : from + (to - from) * v;

    public static TweenScale Begin(GameObject go, float duration, Vector3 to)
    {
        var tw = Prepare<TweenScale>(go, duration);
        tw.from = go.transform.localScale;
        tw.to = to;
        tw.PlayForward();
        return tw;
    }
}

/// <summary>Turns the object about the screen's z axis (degrees).</summary>
public sealed class TweenRotation : UITweener
{
    public float from { get; set; }
    public float to { get; set; }
    /// <summary>
    /// Interpolates plain degrees and not the shortest arc, so 0 to 360 makes a full turn.
    /// </summary>
    protected override void OnUpdate(float v) => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + (to - from) * v) * Mathf.Deg2Rad);

    public static TweenRotation Begin(GameObject go, float duration, float toDegrees)
    {
        var tw = Prepare<TweenRotation>(go, duration);
        var q = go.transform.localRotation;
        // Recovers the angle of a pure z rotation, whose Z and W are the sine and cosine of half
        // the angle: equal positive values give 2 × 45 = 90 degrees.
        tw.from = 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;
        tw.to = toDegrees;
        tw.PlayForward();
        return tw;
    }
}

/// <summary>Fades the widget on the object, or else its panel.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from { get; set; } = 1f;
    public float to { get; set; } = 1f;

    /// <summary>The current alpha of the object's widget or panel (1 when it has neither).</summary>
    public static float AlphaOf(GameObject go)
        => go.GetComponent<UIWidget>()?.alpha ?? go.GetComponent<UIPanel>()?.alpha ?? 1f;

    protected override void OnUpdate(float v)
    {
        float a = v >= 1f ? to : from + (to - from) * v;
        var w = GetComponent<UIWidget>();
        // The widget takes precedence over the panel, the same order in which AlphaOf reads the
        // starting value.
        if (w != null) { w.alpha = a; return; }
        var p = GetComponent<UIPanel>();
        if (p != null) p.alpha = a;
    }

    public static TweenAlpha Begin(GameObject go, float duration, float to)
    {
        var tw = Prepare<TweenAlpha>(go, duration);
        tw.from = AlphaOf(go);
        tw.to = to;
        tw.PlayForward();
        return tw;
    }
}

/// <summary>Tints the widget on the object.</summary>
public sealed class TweenColor : UITweener
{
    public Color from { get; set; } = Color.white;
    public Color to { get; set; } = Color.white;

    protected override void OnUpdate(float v)
    {
        // Looked up on each update; without a widget nothing is tinted, but the tween still runs
        // and completes.
        var w = GetComponent<UIWidget>();
        if (w != null) w.color = v >= 1f ? to : Color.Lerp(from, to, v);
    }

    public static TweenColor Begin(GameObject go, float duration, Color to)
    {
        var tw = Prepare<TweenColor>(go, duration);
        tw.from = go.GetComponent<UIWidget>()?.color ?? Color.white;
        tw.to = to;
        tw.PlayForward();
        return tw;
    }
}
