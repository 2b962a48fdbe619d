using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Players;
using static Tennis.Game.Art.DistanceFieldPainting;

namespace Tennis.Game.MatchUI;

/// <summary>
/// What a person needs to see to time a stroke, drawn over the court for each person's player in that
/// player's own picture: a ring that closes on the ball and meets it at the moment to swipe (serve and return
/// alike), tinted with the word that a swipe made now would earn; the spot where the ball will be met, outlined
/// and drawn over the players; and a dark rim round the ball so that a few pixels of ball stay visible.
/// </summary>
public sealed class TimingCue : Component
{
    public const string RingSprite = "hud-cue-ring";
    public const string MarkerSprite = "hud-cue-marker";
    public const string RimSprite = "hud-cue-rim";

    /// <summary>How long before the moment the ring appears (game seconds).</summary>
    public const float LeadTime = 0.9f;
    /// <summary>How long after the moment a late ring stays up.</summary>
    public const float LateTime = 0.15f;
    /// <summary>The ring's size at the moment, as a multiple of <see cref="RingMinSize"/>, per second still to go.</summary>
    public const float ClosingRate = 5f;
    /// <summary>The ring's outer size (display units) when it meets the ball.</summary>
    public const float RingMinSize = 34f;
    /// <summary>Diameter of the spot where the ball will be met, in metres on the court.</summary>
    public const float MarkerDiameter = 0.7f;

    public MatchUI? hud;

    private sealed class Cues
    {
        public UISprite ring = null!, marker = null!, rim = null!;
    }

    private readonly List<Cues> _cues = new();

    public static TimingCue Build(MatchUI hud, Transform parent)
    {
        EnsureSprites();
        var cue = hud.gameObject.AddComponent<TimingCue>();
        cue.hud = hud;
        for (int i = 0; i < 2; i++)
        {
            var c = new Cues
            {
                // Under the words and boards of the display, above the court.
                marker = UIBuild.Sprite(parent, "Meet Marker " + (i + 1), MarkerSprite, Vector2.Zero, new Vector2(40, 20), depth: -3),
                rim = UIBuild.Sprite(parent, "Ball Rim " + (i + 1), RimSprite, Vector2.Zero, new Vector2(16, 16), depth: -2),
                ring = UIBuild.Sprite(parent, "Timing Ring " + (i + 1), RingSprite, Vector2.Zero, new Vector2(RingMinSize, RingMinSize), depth: -1),
            };
            c.marker.gameObject.SetActive(false);
            c.rim.gameObject.SetActive(false);
            c.ring.gameObject.SetActive(false);
            cue._cues.Add(c);
        }
        return cue;
    }

    // ---- the rules ----

    /// <summary>
    /// Game seconds until the moment the swipe should be made (negative once it has passed), or null while this
    /// player awaits no stroke. This is the timing the stroke is judged by: the serve's clock against the end of
    /// its swing, or the rally plan's contact against the chosen swing, less the lead of a swipe.
    /// </summary>
    public static float? SecondsToSwipe(HumanPlayer player)
    {
        if (player.serveFlight is { thrownServeBall: true, serveFinished: false } serve)
            return SecondsToServeSwipe(serve, player.fwdTime);
        if (player.shotParams is { canShoot: true } plan && player.ball != null && player.match.ballInGame)
        {
            var swing = player.swings[plan.chosenSwing];
            return SecondsToRallySwipe(plan, swing.delayTillHit, swing.timeToPrepare, player.fwdTime);
        }
        return null;
    }

    public static float SecondsToServeSwipe(ServeFlight serve, float swipeLead)
        => serve.timeToFinishSwing - swipeLead - serve.ballPossesionTime;

    public static float SecondsToRallySwipe(PlayerBase.ShotParameters plan, float delayTillHit, float timeToPrepare, float swipeLead)
        => plan.contactTime - delayTillHit + timeToPrepare - swipeLead - plan.ballPossesionTime;

    /// <summary>The ring's size as a multiple of its size at the moment: it closes at an even pace and stays closed after.</summary>
    public static float RingScale(float secondsToSwipe) => 1f + ClosingRate * Math.Clamp(secondsToSwipe, 0f, LeadTime);

    /// <summary>The ring shows from <see cref="LeadTime"/> before the moment to <see cref="LateTime"/> after it.</summary>
    public static bool RingShown(float? secondsToSwipe) => secondsToSwipe is float s && s <= LeadTime && s >= -LateTime;

    /// <summary>How long before the moment the ring comes up even while the ball is still on the other half (a volley at the net).</summary>
    public const float FarSideLeadTime = 0.45f;

    /// <summary>
    /// Whether the ring is up round <paramref name="ball"/> for <paramref name="person"/>: in its time window, and
    /// only once the ball is on the person's own half (or is the person's own serve) or the moment is near, so
    /// that it closes where the ball is met, near the player, never round the opponent's toss or racket at the far end.
    /// </summary>
    public static bool RingUp(HumanPlayer person, Ball ball, float? secondsToSwipe)
        => RingShown(secondsToSwipe)
           && (person.isInServe || secondsToSwipe <= FarSideLeadTime || MathEx.SignZeroPositive(ball.transform.position.Z) == person.tableSide);

    /// <summary>The ring fades in over its first fifth of a second and out over the late part.</summary>
    public static float RingAlpha(float secondsToSwipe)
    {
        float fadeIn = Mathf.Clamp01((LeadTime - secondsToSwipe) / 0.2f);
        float fadeOut = secondsToSwipe >= 0f ? 1f : Mathf.Clamp01(1f + secondsToSwipe / LateTime);
        return 0.95f * fadeIn * fadeOut;
    }

    /// <summary>The quality row that a swipe made now would land in (0 great, 1 good, more bad).</summary>
    public static int QualityIfSwipedNow(HumanPlayer player, float secondsToSwipe)
    {
        bool serving = player.serveFlight is { thrownServeBall: true, serveFinished: false };
        var range = serving ? player.serveTimingRange : player.timingRange;
        float np = player.NormalizedPenalty(secondsToSwipe, range);
        int index = player.racketSpeed.IndexForPenalty(np);
        return index < 0 ? 2 : index;
    }

    // ---- per frame ----

    protected override void LateUpdate()
    {
        var match = hud?.match;
        for (int i = 0; i < _cues.Count; i++)
        {
            var person = match != null && i < match.players.Count ? match.players[i] as HumanPlayer : null;
            bool automaticPlay = person == null || match!.showGame || person.autoPilot;
            var camera = person?.myCamera?.camera;
            if (automaticPlay || camera == null || match!.isPaused)
            {
                Hide(_cues[i]);
                continue;
            }
            UpdateFor(_cues[i], person!, camera, match);
        }
    }

    private static void Hide(Cues c)
    {
        c.ring.gameObject.SetActive(false);
        c.marker.gameObject.SetActive(false);
        c.rim.gameObject.SetActive(false);
    }

    private void UpdateFor(Cues c, HumanPlayer person, Camera camera, MatchController match)
    {
        float scale = GetComponentInParent<UIRoot>()?.pixelScale ?? 1f;
        var ball = match.ball;
        bool ballSeen = ball != null && ball.gameObject.activeInHierarchy && ball.transform.position.Y > -1f;
        var ballScreen = ballSeen ? camera.WorldToScreenPoint(ball!.transform.position) : default;
        ballSeen &= ballScreen.Z > 0f;

        // The dark rim: the ball's size on the screen plus a few pixels, never under eight.
        if (ballSeen)
        {
            float radius = ProjectedRadius(camera, ball!.transform.position, ball.myRadius, ballScreen);
            float size = MathF.Max(8f * scale, 2f * radius + 5f * scale) / scale;
            Place(c.rim, ballScreen, new Vector2(size, size));
        }
        else c.rim.gameObject.SetActive(false);

        // The ring closing on the ball.
        float? toSwipe = person.gestureTracker.Count() >= (person.isInServe ? 3 : 2) ? null : SecondsToSwipe(person);
        if (ballSeen && RingUp(person, ball!, toSwipe))
        {
            float s = toSwipe!.Value;
            float size = RingMinSize * RingScale(s);
            Place(c.ring, ballScreen, new Vector2(size, size));
            int quality = QualityIfSwipedNow(person, s);
            c.ring.spriteName = TimingPalette.current.RingFor(quality);
            c.ring.color = (hud?.ColorForQuality(quality) ?? Color.white).WithAlpha(RingAlpha(s));
        }
        else c.ring.gameObject.SetActive(false);

        // The spot where the ball will be met, lying on the court.
        var marker = person.ballMarker;
        if (marker != null && marker.gameObject.activeInHierarchy)
        {
            marker.enabled = false; // drawn here instead, over the players
            var at = marker.transform.position;
            var centre = camera.WorldToScreenPoint(at);
            if (centre.Z > 0f)
            {
                float r = MarkerDiameter * 0.5f;
                var across = camera.WorldToScreenPoint(at + new Vector3(r, 0f, 0f)) - camera.WorldToScreenPoint(at - new Vector3(r, 0f, 0f));
                var along = camera.WorldToScreenPoint(at + new Vector3(0f, 0f, r)) - camera.WorldToScreenPoint(at - new Vector3(0f, 0f, r));
                float w = MathF.Max(new Vector2(across.X, across.Y).Length(), 18f * scale);
                float h = MathF.Max(new Vector2(along.X, along.Y).Length(), 9f * scale);
                Place(c.marker, centre, new Vector2(w, h) / scale);
                c.marker.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(across.Y, across.X));
                c.marker.alpha = 0.95f;
            }
            else c.marker.gameObject.SetActive(false);
        }
        else c.marker.gameObject.SetActive(false);
    }

    private static float ProjectedRadius(Camera camera, Vector3 world, float radius, Vector3 screen)
    {
        var side = camera.transform.right * radius;
        var edge = camera.WorldToScreenPoint(world + side);
        return new Vector2(edge.X - screen.X, edge.Y - screen.Y).Length();
    }

    private static void Place(UISprite sprite, Vector3 screen, Vector2 size)
    {
        sprite.gameObject.SetActive(true);
        sprite.transform.position = new Vector3(screen.X, screen.Y, sprite.transform.position.Z);
        sprite.size = size;
    }

    // ---- images ----

    public static void EnsureSprites()
    {
        Register(RingSprite, () => Paint(RingSprite, 96, 96, RingShader));
        Register(MarkerSprite, () => Paint(MarkerSprite, 128, 128, MarkerShader));
        Register(RimSprite, () => Paint(RimSprite, 48, 48, RimShader));
        TimingPalette.EnsureSprites();
    }

    private static void Register(string name, Func<Texture2D> paint)
    {
        if (!SpriteRegistry.IsRegistered(name)) SpriteRegistry.Register(name, new SpriteData(paint()));
    }

    private static readonly Color Ink = new(0.03f, 0.05f, 0.1f);

    /// <summary>A tintable ring with a dark edge on both sides, so it reads on any court.</summary>
    private static Color RingShader(float x, float y)
    {
        float d = new Vector2(x - 48, y - 48).Length();
        float band = MathF.Abs(d - 41f);
        var c = Over(Color.clear, Ink.WithAlpha(0.85f), Cover(band - 7.5f));
        return Over(c, Color.white, Cover(band - 5f));
    }

    /// <summary>The meeting spot: a translucent yellow disc with a bright rim and a dark outline.</summary>
    private static Color MarkerShader(float x, float y)
    {
        float d = new Vector2(x - 64, y - 64).Length();
        var yellow = new Color(1f, 0.92f, 0.2f);
        var c = Over(Color.clear, Ink.WithAlpha(0.9f), Cover(d - 62f));
        c = Over(c, yellow, Cover(d - 56f));
        c = Over(c, yellow.WithAlpha(0.35f), Cover(d - 46f));
        return Over(c, Color.white.WithAlpha(0.8f), Cover(d - 7f));
    }

    /// <summary>A dark ring round the ball, clear in the middle so the ball itself shows.</summary>
    private static Color RimShader(float x, float y)
    {
        float d = new Vector2(x - 24, y - 24).Length();
        return Over(Color.clear, Ink.WithAlpha(0.8f), Cover(MathF.Abs(d - 19.5f) - 3.5f));
    }
}
