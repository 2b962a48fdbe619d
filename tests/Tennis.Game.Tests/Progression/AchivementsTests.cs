/*
 * Brings the career, league, online-win and tournament stores to the point where an achievement is
 * just met or just missed, then runs CheckAndReport and looks at the coins, the returned list and
 * the flags. The Edges table gives the theories a meeting and a missing action for each case, and
 * the Rewards array gives the coins expected at the same index. Restart drops the live singletons
 * between steps, so whatever is asserted after it has to come from saved data. The later tests
 * cut, damage or resize the saved file and check what is paid afterwards.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

/// <summary>The ten achievements, checked against the other stores as they are saved.</summary>
public class AchivementsTests : GameTestBase
{
    private string SavePath => Path.Combine(dataDir, AchivementsController.Filename);

    /// <summary>A game service the player is signed in to, which keeps what it was asked to unlock.</summary>
    private sealed class SignedInService : ZelSocialGaming
    {
        public readonly List<string> unlocked = new();
        public bool refuse;
        /// <summary>
        /// Only the unlock call is replaced; whether the player counts as signed in is left to the
        /// base class.
        /// </summary>
        public override void unlockAchievement(string achivement)
        {
            // Recorded before the throw, so a refused request still shows up in the list.
            unlocked.Add(achivement);
            if (refuse) throw new InvalidOperationException("refused");
        }
    }

    /// <summary>
    /// Drops the singletons and sets the game up again. Anything a test changed but did not save is
    /// gone after this, and a controller or achievement fetched earlier no longer belongs to the
    /// running game, so fetch it again through instance.
    /// </summary>
    private static void Restart()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
    }

    private static int Coins => PlayerSettings.instance.Model.coins;

    // ---- the stores brought to each achievement's edge ----

    private static void Group(int group, bool lastOneDominated)
    {
        // The condition reads as (not the last, or lastOneDominated) ? 3 : 2. With four players
        // and false the stars are 3, 3, 3, 2, so a single star on one player separates the met
        // case from the missed one.
        var players = CareerGameMode.instance.groups[group].playerDefs;
        for (int i = 0; i < players.Count; i++)
            CareerBackend.instance.createOrGetStage(players[i].id).stars = i < players.Count - 1 || lastOneDominated ? 3 : 2;
        CareerBackend.instance.Save();
    }

    /// <summary>
    /// Without over the season has only been created, so the level alone decides. With over the
    /// rounds are set to the full count and the other members get 3 wins each: the player at index
    /// 0 then leads with 7 wins or trails them all with 0.
    /// </summary>
    private static void League(int level, bool over, bool topThree)
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "Ana", level);
        if (over)
        {
            league.model.machesPlayed = league.TotalMatchesForLeague();
            var members = league.model.participants!;
            for (int i = 1; i < members.Count; i++) members[i].wins = 3;
            members[0].wins = topThree ? 7 : 0;
        }
        league.Save();
    }

    /// <summary>
    /// Sets the total rather than adding to it, so a test can call this twice, first with 10 and
    /// then with 50, and end at 50.
    /// </summary>
    private static void OnlineWins(int wins)
    {
        PlayerSettings.instance.Model.multiplayerWins = wins;
        PlayerSettings.instance.Save();
    }

    /// <summary>
    /// The medal with index 1 is added in both cases, so the missing case still holds a medal of
    /// that tournament and only the one with index 0 makes the difference. No Save follows here,
    /// yet the tests that restart afterwards expect the medals to be there.
    /// </summary>
    private static void Gold(TournamentController.Tournaments type, bool won)
    {
        TournamentController.instance.AddMedal((int)type, 1);
        if (won) TournamentController.instance.AddMedal((int)type, 0);
    }

    /// <summary>Each achievement, the store state that just meets its condition, and the one that just misses it.</summary>
    public static TheoryData<int, string, Action, Action> Edges => new()
    {
        { 0, "Training Certificate", () => Group(0, true), () => Group(0, false) },
        { 1, "Level 1 Domination", () => Group(1, true), () => Group(1, false) },
        { 2, "Level 2 Domination", () => Group(2, true), () => Group(2, false) },
        { 3, "Level 3 Domination", () => Group(3, true), () => Group(3, false) },
        { 4, "B League", () => League(1, over: false, topThree: false), () => League(0, over: false, topThree: false) },
        { 4, "B League", () => League(0, over: true, topThree: true), () => League(0, over: true, topThree: false) },
        { 5, "Multiplayer Trainee", () => OnlineWins(10), () => OnlineWins(9) },
        { 6, "Multiplayer Pro", () => OnlineWins(50), () => OnlineWins(49) },
        { 7, "Friendly Tournament Winner", () => Gold(TournamentController.Tournaments.Friendly, true), () => Gold(TournamentController.Tournaments.Friendly, false) },
        { 8, "World Champion", () => Gold(TournamentController.Tournaments.WorldChampionship, true), () => Gold(TournamentController.Tournaments.WorldChampionship, false) },
        { 9, "All Star Champion", () => Gold(TournamentController.Tournaments.Olympics, true), () => Gold(TournamentController.Tournaments.Olympics, false) },
    };

    // Fifty online wins are ten too: the pro achievement is met after the trainee one has been paid.
    private static void Before(int index)
    {
        if (index != 6) return;
        // Without this step, going straight to 50 wins would finish achievements 5 and 6 in one
        // check, and the theories that expect a single new one would fail for index 6.
        OnlineWins(10);
        AchivementsController.instance.CheckAndReport();
    }

    /// <summary>
    /// Coins by position in the achievement list, the same index the Edges rows carry. A reordered
    /// list needs this array and those rows changed together.
    /// </summary>
    private static readonly int[] Rewards = { 15, 15, 15, 15, 15, 15, 15, 10, 20, 20 };

    /// <summary>
    /// The restart sits between meeting the condition and the check, so the condition has to be
    /// found in the saved stores. A second check with nothing changed must return nothing and leave
    /// the coins alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Met_just_it_unlocks_and_pays_once(int index, string name, Action meet, Action _)
    {
        Before(index);
        meet();
        Restart();
        // Read after Before, so for index 6 the 15 coins of the trainee achievement are already in
        // this number and only the 15 of the pro one are expected on top.
        int before = Coins;
        var newly = AchivementsController.instance.CheckAndReport();
        var a = Assert.Single(newly);
        Assert.Equal((index, name), (AchivementsController.instance.achivements.IndexOf(a), a.name));
        Assert.Equal(before + Rewards[index], Coins);
        Assert.True(a.isFinished && a.isReported);

        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Equal(before + Rewards[index], Coins);
    }

    /// <summary>
    /// The stores are near the edge but short of it: 9 wins for index 5, or 49 for index 6 after
    /// the trainee reward was paid. The restart makes the check work from saved data here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Not_met_it_stays_locked_and_pays_nothing(int index, string name, Action _, Action miss)
    {
        Before(index);
        miss();
        Restart();
        int before = Coins;
        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Equal(before, Coins);
        Assert.False(AchivementsController.instance.achivements[index].isFinished, name);
    }

    /// <summary>
    /// Here the check comes before the restart, so both the coins and the mark that the reward was
    /// paid must have been saved by then. The condition itself still holds afterwards, and only
    /// that mark can keep it from paying again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Met_again_after_a_restart_it_pays_nothing_more(int index, string name, Action meet, Action _)
    {
        Before(index);
        meet();
        AchivementsController.instance.CheckAndReport();
        int paid = Coins;
        Restart();
        Assert.Equal(paid, Coins);
        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Equal(paid, Coins);
        Assert.True(AchivementsController.instance.achivements[index].isReported, name);
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void Met_while_signed_out_it_is_paid_at_once_and_unlocked_later_without_paying_again(int index, string name, Action meet, Action _)
    {
        Before(index);
        meet();
        // Taken after the condition is met but before the check, since it is the check that pays.
        int before = Coins;
        var a = Assert.Single(AchivementsController.instance.CheckAndReport());
        Assert.False(a.isSync, name);
        Assert.Equal(before + Rewards[index], Coins);

        Restart();
        var service = new SignedInService();
        ZelSocialGaming.instance = service;
        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Contains(AchivementsController.instance.achivements[index].androidId, service.unlocked);
        // For index 6 the trainee achievement was also finished while signed out, in Before, so
        // two unlocks are waiting. The other rows have one. The count is checked again after
        // another check to show that nothing is sent twice.
        Assert.Equal(index == 6 ? 2 : 1, service.unlocked.Count);
        Assert.True(AchivementsController.instance.achivements[index].isSync);
        Assert.Equal(before + Rewards[index], Coins);

        AchivementsController.instance.CheckAndReport();
        Assert.Equal(index == 6 ? 2 : 1, service.unlocked.Count);
    }

    [Fact]
    public void The_desktop_has_no_game_service_to_be_signed_in_to()
    {
        Assert.False(ZelSocialGaming.instance.isSignedIn());
        // Twelve wins are past the ten needed, so achievement 5 is finished and there is something
        // to send. The log shows that the sync was started, while the step count sent stays at 0
        // because nobody is signed in.
        OnlineWins(12);
        AchivementsController.instance.CheckAndReport();
        Assert.Equal(0, AchivementsController.instance.achivements[5].model.numStepsSync);
        Assert.True(log.Contains("SyncAchivementsWithServer"));
        Assert.False(log.Contains("SignedIn"));
    }

    [Fact]
    public void Two_finished_at_once_are_both_paid_in_list_order()
    {
        // Fifty wins finish both online achievements, so with the tournament three come back, at
        // list positions 5, 6 and 9, and pay 15 + 15 + 20 = 50 coins.
        OnlineWins(50);
        Gold(TournamentController.Tournaments.Olympics, true);
        int before = Coins;
        var newly = AchivementsController.instance.CheckAndReport();
        Assert.Equal(new[] { "Multiplayer Trainee", "Multiplayer Pro", "All Star Champion" }, newly.Select(a => a.name));
        Assert.Equal(before + 15 + 15 + 20, Coins);
    }

    [Fact]
    public void A_refused_unlock_still_counts_as_sent()
    {
        var service = new SignedInService { refuse = true };
        ZelSocialGaming.instance = service;
        OnlineWins(10);
        // The service throws during this call. The exception must not reach the caller, and the
        // achievement is marked as sent all the same.
        AchivementsController.instance.CheckAndReport();
        Assert.True(AchivementsController.instance.achivements[5].isSync);
        Assert.Single(service.unlocked);
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "a truncated length", new byte[] { 0x0a, 0xff, 0xff, 0xff } },
        { "a wire type that does not fit", new byte[] { 0x0a, 0x02, 0x0d, 0x01 } },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void An_unreadable_file_is_kept_aside_and_the_achievements_start_again(string damage, byte[] bytes)
    {
        OnlineWins(10);
        // Written before the test first asks for the controller, so that these bytes are what it
        // loads.
        File.WriteAllBytes(SavePath, bytes);
        int before = Coins;
        var controller = AchivementsController.instance;
        Assert.Single(Directory.GetFiles(dataDir, AchivementsController.Filename + ".unreadable-*"));
        Assert.All(controller.achivements, a => Assert.False(a.isFinished, damage));
        // The condition still holds, so it is finished and paid again, as on a first run.
        Assert.Single(controller.CheckAndReport());
        Assert.Equal(before + 15, Coins);
        // The record written by the check must be readable in its turn, with the payment in it.
        Restart();
        Assert.True(AchivementsController.instance.achivements[5].isReported);
    }

    [Theory]
    [InlineData(5)] // cut in half between two entries: the later ones are gone, the file still reads
    [InlineData(1)]
    [InlineData(0)] // nothing left: reads as a record without entries
    public void A_file_cut_short_that_still_reads_never_pays_a_reward_again(int entriesLeft)
    {
        // Finishes achievements 5, 6 and 9. Even the longest cut keeps only entries 0 to 4, so in
        // every row the record of all three payments is missing from the file.
        OnlineWins(50);
        Gold(TournamentController.Tournaments.Olympics, true);
        Assert.Equal(3, AchivementsController.instance.CheckAndReport().Count);
        int paid = Coins;

        // Entries are written one after the other, so a file cut at an entry's end keeps the first ones whole.
        var serializer = new ProtoSerializer();
        var saved = serializer.FromBytes<AchivementsDAO>(File.ReadAllBytes(SavePath));
        var cut = serializer.ToBytes(new AchivementsDAO { achivements = saved.achivements!.Take(entriesLeft).ToList() });
        // Proves that the shortened record is byte for byte the start of the real file, so writing
        // it back is the same as cutting that file.
        Assert.Equal(cut, File.ReadAllBytes(SavePath).AsSpan(0, cut.Length).ToArray());
        File.WriteAllBytes(SavePath, cut);
        Restart();
        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Equal(paid, Coins);
        // The lost entries are marked as paid again without any coins moving. The second restart
        // checks that this repaired state holds as well.
        Assert.All(new[] { 5, 6, 9 }, i => Assert.True(AchivementsController.instance.achivements[i].isReported));
        Restart();
        Assert.Empty(AchivementsController.instance.CheckAndReport());
        Assert.Equal(paid, Coins);
    }

    [Fact]
    public void A_short_list_is_extended_a_long_one_keeps_its_extra_entries_and_counts_come_back_in_range()
    {
        // The first entry is in range and stays as it is. The second is out of range on both
        // sides: 7 completed steps come back as 1, and -2 reported steps as 0.
        var entries = new List<AchivementDAO> { new() { numStepsCompleted = 1, numStepsReported = 1 }, new() { numStepsCompleted = 7, numStepsReported = -2 } };
        File.WriteAllBytes(SavePath, new ProtoSerializer().ToBytes(new AchivementsDAO { achivements = entries }));
        var controller = AchivementsController.instance;
        Assert.Equal(10, controller.model.achivements!.Count);
        Assert.True(controller.achivements[0].isReported);
        Assert.Equal((1, 0), (controller.achivements[1].model.numStepsCompleted, controller.achivements[1].model.numStepsReported));
        controller.Save();

        // One entry more than the ten achievements, at index 10, with a name and a sync count to
        // recognise it by. It has to survive a load, a check and another load.
        var eleven = Enumerable.Range(0, 11).Select(i => new AchivementDAO { numStepsSync = i == 10 ? 1 : 0, name = i == 10 ? "extra" : null }).ToList();
        File.WriteAllBytes(SavePath, new ProtoSerializer().ToBytes(new AchivementsDAO { achivements = eleven }));
        Restart();
        AchivementsController.instance.CheckAndReport();
        Restart();
        var kept = AchivementsController.instance.model.achivements!;
        Assert.Equal((11, "extra", 1), (kept.Count, kept[10].name, kept[10].numStepsSync));
    }
}
