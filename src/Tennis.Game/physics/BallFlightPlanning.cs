namespace Tennis.Game.Physics;

/// <summary>The shot planner and the predictions the players read (the closed-form half of the ball).</summary>
public partial class Ball
{
    /// <summary>Normalising anything shorter gives the zero vector.</summary>
    private const float MinNormalLength = 1e-5f;
    /// <summary>A natural flight shorter than this is degenerate (the net height lies on the straight line).</summary>
    private const float MinNaturalTime = 1e-3f;

    /// <summary>A predicted ball position and the seconds from the current flight's launch to reach it.</summary>
    public class AimPosition
    {
        public Vector3 pos;
        public float timeToPos;

        public AimPosition(Vector3 pos, float timeToPos) { this.pos = pos; this.timeToPos = timeToPos; }
    }

    /// <summary>Where and when to meet the ball, as a value.</summary>
    public readonly record struct AimPoint(Vector3 pos, float timeToPos);

    /// <summary>
    /// One planned shot: the parabola under a constant vertical acceleration <see cref="g"/> through the start, the
    /// net plane at height <see cref="hn"/> (reached at the fraction <see cref="k"/> of the flight) and the landing
    /// point, with constant horizontal speed. Heights are measured from the table top.
    /// </summary>
    public struct ParabolicFlight
    {
        public float h0;
        private float _hn;
        /// <summary>Height of the straight start-to-landing line at the net plane: the lowest <see cref="hn"/>.</summary>
        public float minhn;
        public float ht;
        public Vector3 initialPos;
        public Vector3 landingPos;
        private Vector3 _spin;
        public float k;
        public float dx;
        public float dz;
        public float g;
        private readonly float _gravityY;

        /// <summary>Never below <see cref="minhn"/>.</summary>
        public float hn { readonly get => _hn; set => _hn = MathF.Max(value, minhn); }

        /// <summary>Writing it also sets the flight's vertical acceleration.</summary>
        public Vector3 spin
        {
            readonly get => _spin;
            set { _spin = value; g = _gravityY + value.Y; }
        }

        public ParabolicFlight(Vector3 theInitialPos, Vector3 theLandingPos, float theHn, Vector3 theSpin, Table table)
        {
            _gravityY = Tennis.Engine.Physics.gravity.Y;
            initialPos = theInitialPos;
            landingPos = theLandingPos;
            _spin = new Vector3(theSpin.X, 0f, 0f); // side spin acts along x only
            g = _gravityY + theSpin.Y;
            h0 = theInitialPos.Y - table.tabletopy;
            ht = 0f;
            dx = theLandingPos.X - theInitialPos.X;
            dz = theLandingPos.Z - theInitialPos.Z;
            k = NetFraction(theInitialPos.Z, dz);
            minhn = h0 + k * (ht - h0);
            _hn = MathF.Max(minhn, theHn);
        }

        /// <summary>
        /// The share of the horizontal progress done when the ball crosses z = 0. Kept strictly inside (0, 1) so a
        /// shot that starts on the net plane or never crosses it still gives a finite arc.
        /// </summary>
        private static float NetFraction(float startZ, float dz)
        {
            float fraction = MathF.Abs(dz) <= MinNormalLength ? 0.5f : MathF.Abs(startZ) / MathF.Abs(dz);
            return Math.Clamp(fraction, 0.02f, 0.98f);
        }

        public readonly float c => 2f * (hn - h0 + k * (h0 - ht)) / (k * (k - 1f));

        /// <summary>Launch vertical speed for a flight lasting <paramref name="tt"/>.</summary>
        public readonly float vy(float tt) => (2f * (hn - h0) - g * k * k * tt * tt) / (2f * k * tt);

        /// <summary>The net height that makes the flight last <paramref name="t"/>.</summary>
        public readonly float hnToMatchTime(float t) => h0 + 0.5f * g * k * (k - 1f) * t * t - k * (h0 - ht);

        /// <summary>The extra vertical acceleration that makes the flight last <paramref name="t"/>.</summary>
        public readonly float spinYToMatchTime(float t) => c / (t * t) - _gravityY;

        public void SetSpinYToMatchTime(float t) => spin = new Vector3(spin.X, spinYToMatchTime(t), spin.Z);

        /// <summary>
        /// Duration of the parabola under <see cref="g"/> through start, net point and landing; 0 when the net
        /// point lies on the straight line (rounding may leave c a hair above 0 there).
        /// </summary>
        public readonly float naturalTime => MathF.Sqrt(MathF.Max(c / g, 0f));
    }

    /// <summary>
    /// Plans a shot from <paramref name="from"/> to <paramref name="landingPos"/>: the side spin's direction, the
    /// flight through the net height, and its duration, either natural or matched to <paramref name="timeToLand"/>.
    /// </summary>
    public static ParabolicFlight PlanShot(Vector3 from, Vector3 landingPos, float hn, float timeToLand, float spinX, bool naturalTime,
        Table table, out float duration)
    {
        var d = landingPos - from;
        var side = NormalizeOrZero(new Vector3(d.Z, 0f, -d.X));
        var flight = new ParabolicFlight(from, landingPos, hn, side * spinX, table);
        float natural = flight.naturalTime;
        if (naturalTime && natural > MinNaturalTime)
        {
            Log.Debug("Normal time");
            duration = natural;
            return flight;
        }
        duration = timeToLand;
        // A natural flight through a net point on the straight line would take no time at all; keep that net
        // height (the stroke asked for the net) and fly the asked time instead. A stroke asked to pass at or below
        // the top of the net means the net: however slowly it is hit, it keeps its height and the flight lasts
        // longer through its vertical pull instead.
        bool meetsNet = hn <= table.netHeight;
        if (naturalTime || natural > timeToLand || (meetsNet && natural < timeToLand)) flight.SetSpinYToMatchTime(timeToLand);
        else if (natural < timeToLand) flight.hn = flight.hnToMatchTime(timeToLand);
        return flight;
    }

    /// <summary>The launch velocity of a planned flight, and the vertical speed it arrives with.</summary>
    public static Vector3 LaunchVelocity(in ParabolicFlight flight, float tt, out float vyRebound)
    {
        float vy = flight.vy(tt);
        vyRebound = vy + (Tennis.Engine.Physics.gravity.Y + flight.spin.Y) * tt;
        // The side acceleration curves the ball; aiming off by half of it lands it on the point all the same.
        return new Vector3(flight.dx / tt - 0.5f * flight.spin.X * tt, vy, flight.dz / tt);
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length < MinNormalLength ? Vector3.Zero : v / length;
    }

    /// <summary>
    /// Where to meet the ball on the hop after its first bounce: <paramref name="reactionTime"/> is the share of
    /// the hop, and the depth is kept between |<paramref name="minz"/>| and |<paramref name="maxz"/>|.
    /// </summary>
    public List<AimPosition> FindPositionToAimFor(float minz, float maxz, float reactionTime)
    {
        var aim = PositionToAimFor(minz, maxz, reactionTime);
        return new List<AimPosition>(1) { new(aim.pos, aim.timeToPos) };
    }

    /// <summary>As <see cref="FindPositionToAimFor"/>, without allocating.</summary>
    public AimPoint PositionToAimFor(float minz, float maxz, float reactionTime)
    {
        var p = landingPositionOnTable;
        var r = landingReboundSpeed;
        float g = Tennis.Engine.Physics.gravity.Y;
        float hop = -2f * r.Y / g;
        float z = MathF.Abs(p.Z + r.Z * hop * reactionTime);
        if (z > MathF.Abs(maxz)) z = MathF.Abs(maxz);
        if (z < MathF.Abs(minz)) z = MathF.Abs(minz);
        // A rebound with no depth speed (a shot straight across) is met by time instead of by depth.
        float t = MathF.Abs(r.Z) > MinNormalLength ? (z - MathF.Abs(p.Z)) / MathF.Abs(r.Z) : hop * reactionTime;
        var pos = p + new Vector3(r.X * t, r.Y * t + 0.5f * g * t * t, r.Z * t);
        return new AimPoint(pos, t + landingTime);
    }

    /// <summary>Where to meet the ball before its bounce, at depth |<paramref name="z"/>| on its side (never past 95% of the bounce depth).</summary>
    public List<AimPosition> FindNetPositionToAimFor(float z)
    {
        var aim = NetPositionToAimFor(z);
        return new List<AimPosition>(1) { new(aim.pos, aim.timeToPos) };
    }

    /// <summary>As <see cref="FindNetPositionToAimFor"/>, without allocating.</summary>
    public AimPoint NetPositionToAimFor(float z)
    {
        var p = landingPositionOnTable;
        float zc = MathEx.SignZeroPositive(p.Z) * MathF.Min(0.95f * MathF.Abs(p.Z), MathF.Abs(z));
        var s = symFlight.initialPosition;
        var u = symFlight.initialVelocity;
        var a = symFlight.gravity;
        Log.Debug($"SYM FLIGHT {a} v {u} p {s} z {zc}");
        // A flight that never reaches that depth is met where it is now.
        float t = MathEx.FirstRootAtOrAfterZero(0.5f * a.Z, u.Z, s.Z - zc, out var root) && float.IsFinite(root) ? root : symFlight.timeOfFlight;
        return new AimPoint(symFlight.Position(t), t);
    }
}
