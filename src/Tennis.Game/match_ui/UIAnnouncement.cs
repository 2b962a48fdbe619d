using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The animated announcement ("Fault", "15:30", "Games 3:2"): the words pop in large and bold with a little
/// bounce, hold, then fly up and fade, and the caller's callback runs once they are gone. Texts asked for while
/// one is showing wait their turn, so every text is seen and every callback runs exactly once, in order.
/// It runs in real (unscaled) time: a text started just before a pause still finishes behind the pause dialog,
/// and the controllers that wait on it are never left hanging.
/// </summary>
public sealed class UIAnnouncement : Component
{
    public const float InTime = 0.42f;
    public const float BaseHoldTime = 0.8f;
    public const float OutTime = 0.34f;
    /// <summary>Long texts stay a little longer so they can be read.</summary>
    public const float HoldPerCharacter = 0.025f;

    private readonly Queue<(string text, Action? onFinish)> _queue = new();
    private (string text, Action? onFinish)? _current;
    private float _time;
    private float _holdTime;

    public UILabel? label;
    public UILabel? backLabel;
    public AudioSource? audioSource;
    public AudioClip? sound;
    public float soundVolume = 0.35f;
    /// <summary>How visible the text may be: the display lowers it while the ball is behind the words.</summary>
    public float clearance = 1f;
    /// <summary>Width the text may take before it shrinks (a split-screen half is narrower).</summary>
    public float maxWidth = 1100f;

    public bool isPlaying => _current != null;
    public string? currentText => _current?.text;
    public int pendingCount => _queue.Count;
    /// <summary>Total seconds the current text is on screen.</summary>
    public float currentDuration => InTime + _holdTime + OutTime;
    public float elapsed => _time;

    /// <summary>Shows <paramref name="text"/> after any texts already waiting; <paramref name="onFinish"/> runs once it is gone.</summary>
    public void Play(string? text, Action? onFinish)
    {
        _queue.Enqueue((text ?? "", onFinish));
        if (_current == null) Next();
    }

    /// <summary>The seconds a text stays on screen, in real time.</summary>
    public static float DurationFor(string? text) => string.IsNullOrEmpty(text) ? 0f : InTime + HoldFor(text) + OutTime;

    private static float HoldFor(string text) => BaseHoldTime + HoldPerCharacter * Math.Max(0, text.Length - 10);

    private void Next()
    {
        if (_queue.Count == 0)
        {
            _current = null;
            SetVisible(0f, Vector3.One, 0f);
            return;
        }
        var entry = _queue.Dequeue();
        _current = entry;
        _time = 0f;
        _holdTime = string.IsNullOrEmpty(entry.text) ? 0f : HoldFor(entry.text);
        UITools.ChangeText(label, entry.text);
        UITools.ChangeText(backLabel, entry.text);
        foreach (var l in new[] { label, backLabel })
            if (l != null) l.size = new Vector2(maxWidth, l.size.Y);
        if (!string.IsNullOrEmpty(entry.text) && sound != null && audioSource != null) audioSource.PlayOneShot(sound, soundVolume);
        Sample();
    }

    protected override void Update()
    {
        if (_current == null) return;
        _time += Time.unscaledDeltaTime;
        if (string.IsNullOrEmpty(_current.Value.text) || _time >= currentDuration)
        {
            var done = _current.Value;
            _current = null;
            SetVisible(0f, Vector3.One, 0f);
            Finish(done.onFinish);
            // The callback may have queued the next text itself; otherwise take the next waiting one.
            if (_current == null) Next();
            return;
        }
        Sample();
    }

    private void Finish(Action? onFinish)
    {
        if (onFinish == null) return;
        try { onFinish(); }
        catch (Exception e) { Log.Error("Announcement callback failed: " + e); }
    }

    /// <summary>Pose of the text at the current time: pop in with an overshoot, breathe, then rise and fade.</summary>
    private void Sample()
    {
        if (_current == null || string.IsNullOrEmpty(_current.Value.text)) { SetVisible(0f, Vector3.One, 0f); return; }
        float t = _time;
        if (t < InTime)
        {
            float f = t / InTime;
            float s = 0.25f + 0.75f * BackOut(f);
            SetVisible(Mathf.Clamp01(f * 2.5f), new Vector3(s, s, 1f), -7f * (1f - f) * (1f - f));
            return;
        }
        t -= InTime;
        if (t < _holdTime)
        {
            float pulse = 1f + 0.025f * MathF.Sin(t * 7f);
            SetVisible(1f, new Vector3(pulse, pulse, 1f), 0f);
            return;
        }
        float g = Mathf.Clamp01((t - _holdTime) / OutTime);
        float e = g * g;
        float grow = 1f + 0.3f * e;
        SetVisible(1f - e, new Vector3(grow, grow, 1f), 0f, 70f * e);
    }

    /// <summary>Ease with an overshoot past 1 before it settles.</summary>
    private static float BackOut(float t)
    {
        const float c1 = 2.2f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    private void SetVisible(float alpha, Vector3 scale, float tiltDegrees, float rise = 0f)
    {
        foreach (var l in new[] { label, backLabel })
        {
            if (l == null) continue;
            l.alpha = alpha * clearance;
            l.transform.localScale = scale;
            l.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * Mathf.Deg2Rad);
        }
        if (label != null) label.transform.localPosition = new Vector3(0f, rise, 0f);
        if (backLabel != null) backLabel.transform.localPosition = new Vector3(0f, rise - 6f, 0f);
    }

    /// <summary>Builds an idle announcement centred on its object.</summary>
    public static UIAnnouncement Build(Transform parent, string objectName, int depth)
    {
        var go = new GameObject(objectName, parent);
        var effect = go.AddComponent<UIAnnouncement>();

        var back = UIBuild.Label(go.transform, "Shadow", "", Vector2.Zero, 76, new Color(0.02f, 0.05f, 0.16f, 1f), UILabel.BoldFont, depth);
        back.effect = LabelEffect.Outline;
        back.effectColor = new Color(0.02f, 0.05f, 0.16f, 0.85f);
        back.effectDistance = new Vector2(5, 5);
        effect.backLabel = back;

        var front = UIBuild.Label(go.transform, "Text", "", Vector2.Zero, 76, new Color(1f, 0.95f, 0.62f), UILabel.BoldFont, depth + 1);
        front.effect = LabelEffect.Outline;
        front.effectColor = new Color(0.62f, 0.24f, 0.02f, 1f);
        front.effectDistance = new Vector2(2.5f, 2.5f);
        effect.label = front;

        foreach (var l in new[] { back, front })
        {
            l.overflow = LabelOverflow.ShrinkContent;
            l.maxLineCount = 2;
            l.size = new Vector2(effect.maxWidth, 200);
        }
        effect.audioSource = go.AddComponent<AudioSource>();
        effect.SetVisible(0f, Vector3.One, 0f);
        return effect;
    }
}
