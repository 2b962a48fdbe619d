/*
 * Checks the court's geometry and the sizing of the opponent's flag. The table tests put a Table
 * component on a new object and pass it small records for the player and the ball, so no match has
 * to run. The flag tests hand their input over through the static MatchController.InitParameters,
 * which has to be set before the Flag component is activated. The boundary rows sit on a limit and
 * just past it, so they fix whether that limit itself counts as in.
 */
using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class TableTests : GameTestBase
{
    /// <summary>
    /// Holds only the two signs that the table's rules depend on: tableSide is the sign of z on the
    /// player's half, and courtSide picks the serving diagonal.
    /// </summary>
    private sealed record Player(int tableSide, int courtSide) : ITablePlayer;
    private sealed record BallAt(bool isInServe, Vector3 position) : ITableBall;

    private static Table NewTable() => new GameObject("Table").AddComponent<Table>();

    /// <summary>
    /// A serve must land where z has the sign of -tableSide and x the sign of -tableSide *
    /// courtSide. With tableSide -1 and courtSide 1 that is z &gt; 0 and x &gt; 0, so (1, 3) is in
    /// and (-1, 3) is out. The centre line and the lines at 5.98, 4.32 and 11.868 count as in.
    /// </summary>
    public static TheoryData<string, int, int, bool, float, float, bool> Bounces => new()
    {
        // case, server's tableSide, courtSide, serve?, x, z, expected
        { "serve on the centre line at the service line", -1, 1, true, 0f, 5.98f, true },
        { "serve just long", -1, 1, true, 0f, 5.99f, false },
        { "serve in the box diagonally opposite", -1, 1, true, 1f, 3f, true },
        { "serve on the wrong diagonal", -1, 1, true, -1f, 3f, false },
        { "serve from the other court side", -1, -1, true, -1f, 3f, true },
        { "serve by the far player", 1, 1, true, -2f, -4f, true },
        { "serve wide of the side line", -1, 1, true, 4.33f, 3f, false },
        { "rally ball on the baseline", -1, 1, false, 0f, 11.868f, true },
        { "rally ball just long", -1, 1, false, 0f, 11.87f, false },
        { "rally ball on the side line", -1, 1, false, -4.32f, 8f, true },
        { "rally ball wide", -1, 1, false, -4.33f, 8f, false },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void A_bounce_is_in_or_out(string what, int tableSide, int courtSide, bool serve, float x, float z, bool expected)
    {
        var table = NewTable();
        Assert.True(expected == table.isIn(new Player(tableSide, courtSide), new BallAt(serve, Vector3.Zero), new Vector3(x, 0f, z)), what);
    }

    /// <summary>
    /// The net line z = 0 belongs to the player with tableSide 1, so a ball there is on exactly one
    /// half.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(0f, -1, false)]
    [InlineData(-0.01f, -1, true)]
    [InlineData(3f, 1, true)]
    public void The_ball_is_on_a_players_half_by_the_sign_of_z(float z, int tableSide, bool expected)
        => Assert.Equal(expected, NewTable().isOnPlayerSide(new Player(tableSide, 1), new BallAt(false, new Vector3(0f, 1f, z))));

    /// <summary>
    /// Unlike the court lines, these limits are exclusive: x = 9.5, z = -22.5 and y = -5 are
    /// already outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9.49f, 0f, 22.49f, true)]
    [InlineData(9.5f, 0f, 0f, false)]
    [InlineData(0f, 0f, -22.5f, false)]
    [InlineData(0f, -5f, 0f, false)]
    [InlineData(0f, -4.99f, 0f, true)]
    public void The_playground_bounds_are_strict(float x, float y, float z, bool expected)
        => Assert.Equal(expected, NewTable().isInBoundsOfPlayground(new Vector3(x, y, z)));

    [Fact]
    public void The_court_dimensions_are_fixed_in_code()
    {
        var t = NewTable();
        // Changing one table must not carry over to the next one, which still has to report the
        // full length of 23.736.
        t.length = 1f;
        var again = new GameObject("T2").AddComponent<Table>();
        Assert.Equal((23.736f, 11.868f, 8.64f, 4.32f, 1f, 5.98f), (again.length, again.halphLength, again.width, again.halphwidth, again.netHeight, again.serveLength));
        // The point has y = 0 and an arbitrary x and z, so a distance of zero puts it on the
        // table's plane at ground level.
        Assert.Equal(0f, again.tablePlane.GetDistanceToPoint(new Vector3(3f, 0f, 7f)));
    }
}

public class FlagTests : GameTestBase
{
    private static GameObject FlagFor(int flag)
    {
        MatchController.InitParameters = new MatchController.MatchParameters { player2Flag = flag };
        var go = new GameObject("Flag");
        // The object stays inactive until its scale, renderer and Flag are in place, so that Flag
        // finds them all when it is activated.
        go.SetActive(false);
        go.transform.localScale = new Vector3(3f, 2f, 1f);
        go.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.quad;
        go.AddComponent<Flag>();
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void The_opponents_flag_is_shown_in_its_own_proportions()
    {
        var go = FlagFor((int)GameConstants.Flags.UK);
        var texture = go.GetComponent<MeshRenderer>()!.material.mainTexture!;
        Assert.Equal("Flags/uk-flag", texture.name);
        // The height of 2 is kept and the width follows the texture: an image twice as wide as it
        // is high would give 4, whatever the starting width of 3.
        Assert.Equal(2f * texture.width / texture.height, go.transform.localScale.X, 3);
    }

    [Fact]
    public void A_flag_index_without_a_country_hides_the_flag()
    {
        // No country has index 99, and the flag is then both shrunk to nothing and moved far below
        // the ground.
        var go = FlagFor(99);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Assert.Equal(-100f, go.transform.position.Y);
    }
}
