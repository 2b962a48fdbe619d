using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

public sealed partial class MatchUI
{
    public static readonly IReadOnlyList<string> EarlyAdvice = new[] { "Swing Later", "Wait before swing" };
    public static readonly IReadOnlyList<string> LateAdvice = new[] { "Swing Sooner", "Start Swing Sooner" };

    /// <summary>Window pixels (at the reference size) between the stroke and the word above it.</summary>
    private const float QualityLift = 70f;

    /// <summary>In split-screen, the word of the second half's player (the first half's is <see cref="qualityLabel"/>).</summary>
    public UILabel? qualityLabel2;
    private float _qualityTime2;

    /// <summary>
    /// The timing readout of a person's stroke: the slider at <paramref name="value"/> (negative early, positive
    /// late), the word at <paramref name="screenPos"/> (window pixels), the trail in the quality's colour. A second
    /// bad stroke in a row gets a piece of advice instead of "Early"/"Late" (not in the tutorial, which teaches its own).
    /// </summary>
    public void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX)
    {
        if (float.IsNaN(value)) value = 0f;
        timingSlider?.SetPosition(value);
        // In split-screen the stroke's position tells whose half it is in: each player reads their own word.
        int half = isSplitScreen && screenPos.X >= Screen.width * 0.5f ? 1 : 0;
        if (half == 0) qualityTime = 0f; else _qualityTime2 = 0f;
        bool good = qualityIndex is 0 or 1;
        numWrongMoves = good ? 0 : numWrongMoves + 1;
        bool early = value < 0f;
        string text = qualityIndex switch { 0 => "Great", 1 => "Good", _ => early ? "Early" : "Late" };
        bool inTutorial = isTutorial || (match?.isInTutorial ?? false);
        if (!good && !inTutorial && numWrongMoves >= 2)
        {
            var advice = early ? EarlyAdvice : LateAdvice;
            text = advice[GameRandom.Range(0, advice.Count)];
            numWrongMoves = 0;
        }
        var color = ColorForQuality(qualityIndex);
        var label = half == 0 ? qualityLabel : qualityLabel2;
        if (label != null)
        {
            ShowQualityWord(label, half, inTable ? text : "Wide", inTable ? color : Color.white, screenPos);
            ShapeQualityWord(label, inTable ? qualityIndex : 1);
        }
        SetTrailColor(color);
        showSpin(spinX);
    }

    private LabelEffect? _wordEffect;
    private Color _wordEffectColor;

    /// <summary>The colour-blind palette sets the word apart by its edge too: dark-edged "Great", shadowed "Good", white-edged "Early"/"Late".</summary>
    private void ShapeQualityWord(UILabel label, int qualityIndex)
    {
        if (_wordEffect == null)
        {
            _wordEffect = label.effect;
            _wordEffectColor = label.effectColor;
        }
        var edge = TimingPalette.current.WordEdgeFor(qualityIndex);
        label.effect = edge?.effect ?? _wordEffect.Value;
        label.effectColor = edge?.color ?? _wordEffectColor;
    }

    private void ShowQualityWord(UILabel label, int half, string text, Color color, Vector3 screenPos)
    {
        UITools.ChangeText(label, text);
        label.color = color.WithAlpha(1f);
        label.gameObject.SetActive(true);
        float scale = GetComponentInParent<UIRoot>()?.pixelScale ?? 1f;
        float x = float.IsFinite(screenPos.X) ? screenPos.X : Screen.width * 0.5f;
        float y = float.IsFinite(screenPos.Y) ? screenPos.Y : Screen.height * 0.5f;
        // Above the stroke as its half's picture stands, and kept inside that half whatever the stroke's position.
        float turn = isSplitScreen ? HalfRotation(half) * Mathf.Deg2Rad : 0f;
        x += -MathF.Sin(turn) * QualityLift * scale;
        y += MathF.Cos(turn) * QualityLift * scale;
        float left = isSplitScreen ? half * Screen.width * 0.5f : 0f, right = isSplitScreen ? left + Screen.width * 0.5f : Screen.width;
        float margin = 80f * scale, side = isSplitScreen ? margin : margin * 2f;
        x = Math.Clamp(x, left + side, MathF.Max(left + side, right - side));
        y = Math.Clamp(y, margin, MathF.Max(margin, Screen.height - margin * 1.6f));
        label.transform.position = new Vector3(x, y, label.transform.position.Z);
        label.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        label.transform.localScale = new Vector3(1.35f, 1.35f, 1f);
        TweenScale.Begin(label.gameObject, 0.15f, Vector3.One).method = TweenMethod.EaseOut;
    }
}
