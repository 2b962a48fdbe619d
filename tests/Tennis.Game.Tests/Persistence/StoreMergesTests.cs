/*
 * Checks how StoreMerges joins a local and a cloud copy of each saved store. The merges write into
 * the local record, so the tests mostly inspect local afterwards; when there is no local career,
 * the returned record is what counts. The rule differs by store: counts take the larger side, list
 * entries are matched by name, type or position, and a league is taken from one side apart from
 * its times.
 */
using Tennis.Game.Persistence;

namespace Tennis.Game.Tests.Persistence;

public class StoreMergesTests
{
    [Fact]
    public void Profile_keeps_the_larger_counts_joins_the_flags_and_takes_the_clouds_equipment()
    {
        var local = new PlayerModel { coins = 120, usedRacket = 1, score = 10, shownTutorial = true, creationTime = 5, rankingsScore = 9, usedCameraView = 2 };
        var cloud = new PlayerModel { coins = 50, usedRacket = 3, score = 40, playerRatedApp = true, creationTime = 7, rankingsScore = 1, multiplayerWins = 4 };

        var merged = StoreMerges.Profile(local, cloud);

        Assert.Same(local, merged);
        Assert.Equal((120, 3, 40, 4), (merged.coins, merged.usedRacket, merged.score, merged.multiplayerWins));
        Assert.True(merged.shownTutorial && merged.playerRatedApp);
        // creationTime stays at the local 5 although the cloud has 7, so it is not merged as a
        // maximum. usedCameraView becomes the cloud's 0 over the local 2: equipment is taken even
        // when it is zero.
        Assert.Equal((5L, 9L, 0), (merged.creationTime, merged.rankingsScore, merged.usedCameraView));
    }

    [Fact]
    public void Owned_items_gain_the_clouds_missing_items_in_cloud_order()
    {
        var local = new OwnedItemsDAO { ownedItems = new() { new() { name = "Shoe0" }, new() { name = "RacketA" } } };
        var cloud = new OwnedItemsDAO { ownedItems = new() { new() { name = "CourtB" }, new() { name = "Shoe0" }, new() { name = "LookC" } } };

        // Shoe0 is on both sides and must not be doubled; local items keep their places and new
        // ones go at the end.
        StoreMerges.OwnedItems(local, cloud);

        Assert.Equal(new[] { "Shoe0", "RacketA", "CourtB", "LookC" }, local.ownedItems!.Select(i => i.name));
    }

    [Fact]
    public void A_career_is_started_from_the_cloud_when_there_is_none_and_stages_take_the_best_of_both()
    {
        var cloud = new CarrerDAO { flag = 7, name = "Ace", stages = new() { new() { name = "a", stars = 2, bestScore = 9, timesPlayed = 1 } } };
        var created = StoreMerges.Career(null, cloud)!;
        Assert.Equal((7, "Ace"), (created.flag, created.name));

        var local = new CarrerDAO { flag = 1, name = "Me", stages = new() { new() { name = "a", stars = 3, timesPlayed = 4 } } };
        var more = new CarrerDAO { flag = 2, stages = new() { new() { name = "a", stars = 1, bestScore = 5, timesPlayed = 6 }, new() { name = "b", stars = 1 } } };
        StoreMerges.Career(local, more);
        Assert.Equal((1, "Me"), (local.flag, local.name));
        // Each number is compared on its own: stage a keeps 3 stars from local but takes best
        // score 5 and 6 plays from the cloud. Stage b is unknown locally and is added.
        Assert.Equal(new[] { ("a", 3, 5, 6), ("b", 1, 0, 0) }, local.stages!.Select(s => (s.name!, s.stars, s.bestScore, s.timesPlayed)));
    }

    [Fact]
    public void No_career_is_created_from_a_cloud_career_without_stages()
        => Assert.Null(StoreMerges.Career(null, new CarrerDAO { stages = new(), name = "x" }));

    /// <summary>
    /// Level decides first and rounds only break a tie in level, so level 2 with 0 rounds beats
    /// level 1 with 9. With both equal the local league stays.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 2, false)] // the documented example: same level, fewer rounds in the cloud
    [InlineData(1, 5, 1, 6, true)]
    [InlineData(1, 5, 2, 0, true)]
    [InlineData(2, 0, 1, 9, false)]
    [InlineData(1, 5, 1, 5, false)]
    public void The_league_further_ahead_wins_but_times_stay_local(int localLevel, int localRounds, int cloudLevel, int cloudRounds, bool cloudWins)
    {
        var local = new LeagueDAO { leagueLevel = localLevel, machesPlayed = localRounds, nextMatchActiveTime = 11, creationTime = 12, participants = new() { new() { name = "mine" } } };
        var cloud = new LeagueDAO { leagueLevel = cloudLevel, machesPlayed = cloudRounds, nextMatchActiveTime = 21, creationTime = 22, participants = new() { new() { name = "theirs", prevRank = -1 } } };

        StoreMerges.League(local, cloud);

        Assert.Equal(cloudWins ? (cloudLevel, cloudRounds, "theirs") : (localLevel, localRounds, "mine"),
            (local.leagueLevel, local.machesPlayed, local.participants![0].name!));
        Assert.Equal((11L, 12L), (local.nextMatchActiveTime, local.creationTime));
        // The participants must be copies; sharing them would let later changes to the local
        // league alter the cloud record too.
        Assert.NotSame(cloud.participants[0], local.participants[0]);
    }

    [Fact]
    public void Medals_take_the_best_of_each_colour_for_matching_tournaments_only()
    {
        var local = new TournamentScoreDAO { participants = new() { new() { tournamentType = 0, gold = 2, silver = 0, bronze = 5 } } };
        var cloud = new TournamentScoreDAO { participants = new() { new() { tournamentType = 0, gold = 1, silver = 3, bronze = 1 }, new() { tournamentType = 2, gold = 9 } } };

        StoreMerges.TournamentMedals(local, cloud);

        // Colours are compared one by one: 2 and 1 gold give 2, 0 and 3 silver give 3, 5 and 1
        // bronze give 5. The cloud's type 2 has no local partner and is not added.
        var only = Assert.Single(local.participants);
        Assert.Equal((2, 3, 5), (only.gold, only.silver, only.bronze));
    }

    [Fact]
    public void Achievements_merge_by_position_when_names_agree()
    {
        var local = new AchivementsDAO { achivements = new() { new() { numStepsCompleted = 1 }, new() { name = "a" }, new() } };
        var cloud = new AchivementsDAO { achivements = new() { new() { numStepsReported = 1, numStepsSync = 1 }, new() { name = "b", numStepsCompleted = 1 } } };

        StoreMerges.Achievements(local, cloud);

        // Position 0 has no name on either side, which counts as agreement, so its steps join to
        // 1, 1, 1. Position 1 is a against b and stays untouched, and position 2 has no cloud
        // entry.
        Assert.Equal((1, 1, 1), (local.achivements![0].numStepsCompleted, local.achivements[0].numStepsReported, local.achivements[0].numStepsSync));
        Assert.Equal(0, local.achivements[1].numStepsCompleted);
        Assert.Equal(3, local.achivements.Count);
    }
}
