/*
 * Checks that the career record outlives the process and that bad data on disk cannot stop the
 * game. Each test either drives the career through CareerBackend and CareerGameMode or plants a
 * save file first, then reads the state back. Restart() stands in for closing and reopening the
 * game, so what is asserted after it has to come from the file under dataDir. The singletons and
 * that file are the shared state, so a planted file must be in place before the backend is first
 * used.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

public class CareerBackendTests : GameTestBase
{
    private string SavePath => Path.Combine(dataDir, CareerBackend.Filename);

    /// <summary>
    /// Resetting the singletons drops the career held in memory, so the returned backend has only
    /// the file to load from. Objects fetched before the call belong to the old singletons and must
    /// be fetched again.
    /// </summary>
    private static CareerBackend Restart()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        return CareerBackend.instance;
    }

    private void WriteRecord(CarrerDAO record)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, new ProtoSerializer().ToBytes(record));
    }

    [Fact]
    public void Without_a_save_there_is_no_career_and_nothing_is_written_until_one_starts()
    {
        var backend = CareerBackend.instance;
        Assert.False(backend.isInitialized());
        Assert.Equal(("You", 0, 0), (backend.Name(), backend.Flag(), backend.StagesPassed()));
        Assert.Null(backend.passedStage("Rookie0"));
        Assert.False(File.Exists(SavePath));

        // An empty name is enough to start and save a career, while Name() goes on answering with
        // the default "You".
        backend.SetName("");
        Assert.True(backend.isInitialized());
        Assert.Equal("You", backend.Name());
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void Name_flag_and_stars_survive_a_restart()
    {
        var backend = CareerBackend.instance;
        backend.SetFlag(7);
        backend.SetName("Ana");
        var p = CareerGameMode.instance.groups[0].playerDefs[0];
        CareerGameMode.instance.CereerGameComplete(true, 2, p);

        var again = Restart();
        Assert.Equal(("Ana", 7), (again.Name(), again.Flag()));
        // Read through the new CareerGameMode rather than p, which belongs to the ladder from
        // before the restart; only p.id is still used.
        Assert.Equal(3, CareerGameMode.instance.groups[0].playerDefs[0].stars);
        Assert.Equal(1, again.passedStage(p.id)!.timesPlayed);
        Assert.Equal(1, again.StagesPassed());
        Assert.Equal(1, PlayerSettings.services.CareerStagesPassed());
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_and_the_career_starts_again_without_crashing()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(SavePath, new byte[] { 0xff, 0xff, 0xff, 0x0a, 0x99 });

        var backend = CareerBackend.instance;
        Assert.False(backend.isInitialized());
        Assert.Single(Directory.GetFiles(dataDir, CareerBackend.Filename + ".unreadable-*"));

        CareerGameMode.instance.CereerGameComplete(true, 1, CareerGameMode.instance.groups[0].playerDefs[1]);
        Assert.Equal(1, Restart().StagesPassed());
    }

    [Fact]
    public void A_damaged_record_is_brought_into_range_and_keeps_the_better_of_two_copies_of_a_stage()
    {
        WriteRecord(new CarrerDAO
        {
            name = "",
            stages = new List<CarrerStageDAO>
            {
                new() { name = "Rookie0", stars = 1, timesPlayed = -4 },
                new() { name = "Rookie0", stars = 2, timesPlayed = 3 },
                new() { name = "Rookie1", stars = 9 },
                new() { name = null, stars = 3 },
            },
        });

        var backend = CareerBackend.instance;
        Assert.Equal("You", backend.Name());
        Assert.Equal(2, backend.passedStage("Rookie0")!.stars);
        Assert.Equal(CareerBackend.MaxStars, backend.passedStage("Rookie1")!.stars);
        Assert.All(backend.model!.stages!, s => Assert.True(s.timesPlayed >= 0));
        // Four entries were written but two count: the Rookie0 copies merge into one and the entry
        // with a null name is not counted.
        Assert.Equal(2, backend.StagesPassed());
    }

    [Fact]
    public void A_new_career_replaces_the_old_one()
    {
        var backend = CareerBackend.instance;
        backend.createOrGetStage("Rookie0").stars = 2;
        // Puts the two stars on disk, so the restart below would bring them back if the new career
        // did not replace the saved one.
        backend.Save();
        backend.CreateNewCarrer(3, "Bo");

        Assert.Null(backend.passedStage("Rookie0"));
        var again = Restart();
        Assert.Equal(("Bo", 3, 0), (again.Name(), again.Flag(), again.StagesPassed()));
    }
}
