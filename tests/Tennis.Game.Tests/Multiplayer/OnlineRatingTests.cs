using Tennis.Game.Multiplayer;
using Tennis.Game.Persistence;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The online rating: Elo moves of both sides, the profile field it is stored in, and the ranked search's band.</summary>
public class OnlineRatingTests
{
    private static readonly ProtoSerializer Serializer = new();

    [Theory]
    [InlineData(1000, 1000, 16)]   // equals: half the stake
    [InlineData(1000, 1050, 18)]   // the lower one wins: a little more
    [InlineData(1050, 1000, 14)]
    [InlineData(1000, 1400, 29)]   // a big upset takes nearly all
    [InlineData(1400, 1000, 3)]    // the expected winner takes little
    [InlineData(2400, 700, 0)]
    public void Two_profiles_move_by_the_same_amount_in_opposite_directions(int winner, int loser, int stake)
    {
        var w = new PlayerModel { onlineRating = winner };
        var l = new PlayerModel { onlineRating = loser };
        // Each side rates the match on its own device, from the two ratings it knows.
        int up = OnlineRating.Apply(w, loser, won: true);
        int down = OnlineRating.Apply(l, winner, won: false);
        Assert.Equal(stake, up);
        Assert.Equal(-stake, down);
        Assert.Equal(winner + stake, w.onlineRating);
        Assert.Equal(loser - stake, l.onlineRating);
    }

    [Fact]
    public void A_profile_that_never_played_rated_starts_at_1000_and_a_rating_never_falls_below_the_floor()
    {
        var fresh = new PlayerModel();
        Assert.Equal(1000, OnlineRating.Of(fresh));
        Assert.Equal(16, OnlineRating.Apply(fresh, 1000, won: true));
        Assert.Equal(1016, fresh.onlineRating);

        var bottom = new PlayerModel { onlineRating = OnlineRating.Floor + 1 };
        OnlineRating.Apply(bottom, OnlineRating.Floor, won: false);
        Assert.Equal(OnlineRating.Floor, bottom.onlineRating);
    }

    [Fact]
    public void The_rating_is_stored_in_a_field_of_its_own_and_older_profiles_still_read()
    {
        var model = new PlayerModel { multiplayerWins = 3, usedCameraView = 2, onlineRating = 1234 };
        var bytes = Serializer.ToBytes(model);
        // Field 31, varint: tag 31 << 3 = 0xF8 0x01, then 1234 = 0xD2 0x09.
        Assert.EndsWith("F801D209", Convert.ToHexString(bytes));
        Assert.Equal(1234, Serializer.FromBytes<PlayerModel>(bytes).onlineRating);

        // A profile written before the rating existed: everything else reads, the rating is the start rating.
        var old = Serializer.ToBytes(new PlayerModel { multiplayerWins = 3, usedCameraView = 2 });
        var read = Serializer.FromBytes<PlayerModel>(old);
        Assert.Equal((3, 2, 0), (read.multiplayerWins, read.usedCameraView, read.onlineRating));
        Assert.Equal(OnlineRating.Start, OnlineRating.Of(read));
    }

    [Fact]
    public void A_cloud_copy_that_played_more_online_matches_brings_its_rating()
    {
        var local = new PlayerModel { multiplayerWins = 2, onlineRating = 1030 };
        Assert.Equal(1060, StoreMerges.Profile(local, new PlayerModel { multiplayerWins = 4, onlineRating = 1060 }).onlineRating);
        local = new PlayerModel { multiplayerWins = 5, onlineRating = 1030 };
        Assert.Equal(1030, StoreMerges.Profile(local, new PlayerModel { multiplayerWins = 4, onlineRating = 1060 }).onlineRating);
    }

    [Fact]
    public void The_search_band_starts_at_100_widens_step_by_step_and_takes_anyone_after_its_time()
    {
        RankedSearch.widenSeconds = 5f;
        RankedSearch.anyoneAfterSeconds = 30f;
        try
        {
            var s = new RankedSearch(1050);
            var seen = new List<(float, int?, string)>();
            foreach (float t in new[] { 0f, 4.9f, 5f, 12f, 29.9f, 30f })
            {
                s.Advance(t - s.elapsed);
                seen.Add((t, s.band, s.Filter()));
            }
            Assert.Equal(new (float, int?, string)[]
            {
                (0f, 100, "C0 >= 950 AND C0 <= 1150"),
                (4.9f, 100, "C0 >= 950 AND C0 <= 1150"),
                (5f, 200, "C0 >= 850 AND C0 <= 1250"),
                (12f, 300, "C0 >= 750 AND C0 <= 1350"),
                (29.9f, 600, "C0 >= 450 AND C0 <= 1650"),
                (30f, null, "C0 >= 0"),
            }, seen);
            // Time never runs backwards or by nonsense.
            s.Advance(float.NaN);
            s.Advance(-3f);
            Assert.Equal(30f, s.elapsed);
            Assert.Equal("C0 >= 0 AND C0 <= 150", new RankedSearch(50).Filter());
        }
        finally
        {
            RankedSearch.widenSeconds = RankedSearch.DefaultWidenSeconds;
            RankedSearch.anyoneAfterSeconds = RankedSearch.DefaultAnyoneAfterSeconds;
        }
    }
}
