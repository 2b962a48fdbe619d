using Tennis.Game.Players;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

public sealed partial class MatchUI
{
    public static readonly IReadOnlyList<string> EarlyAdvice = new[] { "Swing Later", "Wait before swing" };
    public static readonly IReadOnlyList<string> LateAdvice = new[] { "Swing Sooner", "Start Swing Sooner" };

    /// <summary>
    /// Window pixels (at the reference size) between the stroke and the word under it: below the racket, over the
    /// player, off the way of the ball that has just been struck and of the ring that closes on the next one.
    /// </summary>
    private const float QualityLift = 70f;
    /// <summary>Window pixels kept between a word and the ball or the ring round it.</summary>
    public const float BallClearance = 8f;
    /// <summary>How visible an announcement stays while the ball or its ring is behind it.</summary>
    public const float AnnouncementOverBall = 0.15f;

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

    /// <summary>
    /// Which way a lost stroke went ("Wide left", "Net"), in place of its timing word and in the plain colour of a
    /// miss, never the praise of a good one. The word comes up again for its full time if it had gone.
    /// </summary>
    public void ShowMiss(string word, Vector3 screenPos)
    {
        int half = isSplitScreen && screenPos.X >= Screen.width * 0.5f ? 1 : 0;
        var label = half == 0 ? qualityLabel : qualityLabel2;
        if (label == null) return;
        if (half == 0) qualityTime = 0f; else _qualityTime2 = 0f;
        if (label.gameObject.activeSelf)
        {
            UITools.ChangeText(label, word);
            label.color = Color.white.WithAlpha(1f);
        }
        else ShowQualityWord(label, half, word, Color.white, screenPos);
        ShapeQualityWord(label, 1);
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
        // Under the stroke as its half's picture stands, and kept inside that half whatever the stroke's position.
        float turn = isSplitScreen ? HalfRotation(half) * Mathf.Deg2Rad : 0f;
        x += MathF.Sin(turn) * QualityLift * scale;
        y -= MathF.Cos(turn) * QualityLift * scale;
        float left = isSplitScreen ? half * Screen.width * 0.5f : 0f, right = isSplitScreen ? left + Screen.width * 0.5f : Screen.width;
        float margin = 80f * scale, side = isSplitScreen ? margin : margin * 2f;
        x = Math.Clamp(x, left + side, MathF.Max(left + side, right - side));
        y = Math.Clamp(y, margin, MathF.Max(margin, Screen.height - margin * 1.6f));
        label.transform.position = new Vector3(x, y, label.transform.position.Z);
        label.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        label.transform.localScale = new Vector3(1.35f, 1.35f, 1f);
        TweenScale.Begin(label.gameObject, 0.15f, Vector3.One).method = TweenMethod.EaseOut;
    }

    // ---- keeping the words off the ball ----

    /// <summary>
    /// Window circles no word may cover: the ball as each person's camera shows it, widened by the timing ring
    /// while the ring is up round it.
    /// </summary>
    public List<(Vector2 centre, float radius)> BallAreas()
    {
        var areas = _ballAreas;
        areas.Clear();
        var ball = match?.ball;
        if (match == null || ball == null || !ball.gameObject.activeInHierarchy) return areas;
        float scale = GetComponentInParent<UIRoot>()?.pixelScale ?? 1f;
        foreach (var p in match.players)
        {
            if (p is not HumanPlayer person || person.myCamera == null) continue;
            var camera = person.myCamera.camera;
            var at = camera.WorldToScreenPoint(ball.transform.position);
            if (at.Z <= 0f) continue;
            var edge = camera.WorldToScreenPoint(ball.transform.position + camera.transform.right * ball.myRadius);
            float radius = MathF.Max(new Vector2(edge.X - at.X, edge.Y - at.Y).Length(), 4f * scale);
            float? toSwipe = TimingCue.SecondsToSwipe(person);
            if (TimingCue.RingUp(person, ball, toSwipe))
                radius = MathF.Max(radius, 0.5f * TimingCue.RingMinSize * TimingCue.RingScale(toSwipe!.Value) * scale);
            areas.Add((new Vector2(at.X, at.Y), radius + BallClearance * scale));
        }
        return areas;
    }

    private readonly List<(Vector2 centre, float radius)> _ballAreas = new();

    /// <summary>Whether the rectangle reaches into any of the circles.</summary>
    public static bool Covers(Rect rect, List<(Vector2 centre, float radius)> areas)
    {
        foreach (var (c, r) in areas)
        {
            float dx = c.X - Math.Clamp(c.X, rect.x, rect.xMax), dy = c.Y - Math.Clamp(c.Y, rect.y, rect.yMax);
            if (dx * dx + dy * dy < r * r) return true;
        }
        return false;
    }

    /// <summary>
    /// A timing word the ball or its ring comes to goes at once (it has been read by then); an announcement
    /// turns almost clear while the ball is behind it.
    /// </summary>
    private void KeepWordsClearOfTheBall()
    {
        var areas = BallAreas();
        ClearWord(qualityLabel, areas);
        ClearWord(qualityLabel2, areas);
        ClearAnnouncement(textEffect, areas);
        ClearAnnouncement(textEffectCam2, areas);
    }

    /// <summary>The window rectangle the label's letters take (not its whole box).</summary>
    public static Rect TextRect(UILabel label)
    {
        var scale = label.transform.lossyScale;
        var size = label.printedSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (MathF.Abs(MathF.Sin(label.screenRotation * Mathf.Deg2Rad)) > 0.7f) size = new Vector2(size.Y, size.X); // turned sideways
        var c = label.screenCenter;
        return new Rect(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
    }

    private static void ClearWord(UILabel? label, List<(Vector2, float)> areas)
    {
        if (label != null && label.gameObject.activeSelf && Covers(TextRect(label), areas)) label.gameObject.SetActive(false);
    }

    private static void ClearAnnouncement(UIAnnouncement? effect, List<(Vector2, float)> areas)
    {
        if (effect == null) return;
        bool behind = effect.isPlaying && effect.label != null && Covers(TextRect(effect.label), areas);
        effect.clearance = behind ? AnnouncementOverBall : 1f;
    }
}
