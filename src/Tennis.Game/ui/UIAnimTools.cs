using System.Collections;

namespace Tennis.Game.UI;

/// <summary>
/// Wait-and-resume routines for animating screen elements; start them on any component. They run in real
/// time, so they keep playing while the game is paused. A duration of 0 or less jumps to the end at once.
/// </summary>
public static class UIAnimTools
{
    public static IEnumerator DoFillFromTo(UISprite sprite, float from, float to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            sprite.fillAmount = from + Mathf.Clamp01(elapsed / duration) * (to - from);
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        sprite.fillAmount = to;
    }

    /// <summary>Counts a number up (or down) in a label; <paramref name="stringTemplate"/> is a format with {0}.</summary>
    public static IEnumerator DoFillLabelFromTo(UILabel label, float from, float to, string stringTemplate, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            int shown = (int)(from + Mathf.Clamp01(elapsed / duration) * (to - from));
            label.text = Format(stringTemplate, shown);
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        label.text = Format(stringTemplate, to);
    }

    public static IEnumerator DoScaleFromTo(UIWidget widget, Vector3 from, Vector3 to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            widget.transform.localScale = Vector3.Lerp(from, to, Mathf.Clamp01(elapsed / duration));
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        widget.transform.localScale = to;
    }

    /// <summary>Moves the local position; a curve shapes the progress and may overshoot (it is not clamped).</summary>
    public static IEnumerator DoMoveFromTo(Transform target, Vector3 from, Vector3 to, float duration, AnimationCurve? curve = null)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float t = elapsed / duration;
            float u = curve != null ? curve.Evaluate(t) : t;
            target.localPosition = from + (to - from) * u;
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        target.localPosition = to;
    }

    public static IEnumerator DoFadeFromTo(UIWidget widget, float from, float to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            widget.alpha = from + Mathf.Clamp01(elapsed / duration) * (to - from);
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        widget.alpha = to;
    }

    public static IEnumerator DoWaitRealTime(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
    }

    public static IEnumerator DoRealTimeWait(float duration) => DoWaitRealTime(duration);

    // An authored template that is not a valid format still shows the number rather than failing the screen.
    private static string Format(string template, object value)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, template ?? "{0}", value); }
        catch (FormatException)
        {
            Log.Warning($"Label template '{template}' is not a valid format");
            return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
    }
}
