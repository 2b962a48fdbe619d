namespace Tennis.Game.Physics;

/// <summary>
/// The court: its playing dimensions, whether a bounce is in, which half a ball is on, and the playground
/// beyond which a ball is gone. Net in the plane z = 0, y up, surface at y = <see cref="tabletopy"/>.
/// </summary>
public class Table : Component
{
    public float length;
    public float halphLength;
    public float width;
    public float halphwidth;
    public float tabletopy;
    public float netHeight;
    public float serveLength;
    public float playgroundHalphWidth;
    public float playgroundHalphLength;
    public Plane tablePlane;
    public GameObject? tableTop;
    public GameObject? net;

    public Table() => ResetDimensions();

    protected override void Awake() => ResetDimensions();

    private void ResetDimensions()
    {
        length = 23.736f;
        halphLength = 11.868f;
        width = 8.64f;
        halphwidth = 4.32f;
        tabletopy = 0f;
        netHeight = 1f;
        serveLength = 5.98f;
        playgroundHalphWidth = 9.5f;
        playgroundHalphLength = 22.5f;
        tablePlane = new Plane(Vector3.UnitY, new Vector3(0f, tabletopy, 0f));
    }

    /// <summary>Whether a bounce at <paramref name="ballPos"/> is good for a shot hit by <paramref name="player"/>.</summary>
    public bool isIn(ITablePlayer player, ITableBall ball, Vector3 ballPos)
    {
        if (ball.isInServe)
        {
            if (MathF.Abs(ballPos.Z) > serveLength) return false;
            if (ballPos.X != 0f)
            {
                float s = player.courtSide * player.tableSide <= 0 ? 1f : -1f;
                if (MathF.Sign(ballPos.X) != s) return false;
            }
        }
        return MathF.Abs(ballPos.Z) <= halphLength && MathF.Abs(ballPos.X) <= halphwidth;
    }

    public bool isIn(ITablePlayer player, ITableBall ball) => isIn(player, ball, ball.position);

    /// <summary>The ball is on the player's half: the sign of its z (zero counts as +1) is the player's side.</summary>
    public bool isOnPlayerSide(ITablePlayer player, ITableBall ball) => MathEx.SignZeroPositive(ball.position.Z) == player.tableSide;

    /// <summary>Inside the lines of the whole court (lines count as in), whoever hit the ball.</summary>
    public bool isInBoundsOfCourt(Vector3 position) => MathF.Abs(position.Z) <= halphLength && MathF.Abs(position.X) <= halphwidth;

    public bool isInBoundsOfPlayground(Vector3 position)
        => MathF.Abs(position.X) < playgroundHalphWidth && MathF.Abs(position.Z) < playgroundHalphLength && position.Y > -5f;
}

/// <summary>What the court needs to know of a player to judge a bounce.</summary>
public interface ITablePlayer
{
    /// <summary>-1 plays on the z &lt; 0 half, +1 on the z &gt; 0 half.</summary>
    int tableSide { get; }
    /// <summary>±1 by the parity of the points played in the game.</summary>
    int courtSide { get; }
}

/// <summary>What the court needs to know of the ball to judge a bounce.</summary>
public interface ITableBall
{
    bool isInServe { get; }
    Vector3 position { get; }
}
