using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The player's career over the record in "carrer.bytes": the stars and plays of every opponent met, and the
/// display name and flag that the league, tournaments and online play take over. No record exists until the
/// player sets a name or flag or plays a career match; every change is saved at once.
/// </summary>
public sealed class CareerBackend : SingletonInit<CareerBackend>
{
    public const string Filename = StoreFiles.Career;
    public const string DefaultName = "You";
    public const int MaxStars = 3;

    public CarrerDAO? model;
    public readonly Dictionary<string, CarrerStageDAO> map = new();

    public override void Init()
    {
        // An unreadable file is kept aside by the loader; the career then starts absent, as on a first run.
        if (ProtoIO.LoadFromFileCloudSync(Filename, out CarrerDAO? loaded) && loaded != null) SetModel(loaded);
        CloudConflicts.Register(CloudStoreKind.Career, CloudConflicts.Career(() => model, SetModel));
    }

    public bool isInitialized() => model != null;

    public void CreateNewCarrer(int flag, string name)
    {
        model = new CarrerDAO { stages = new List<CarrerStageDAO>(), flag = flag, name = name };
        map.Clear();
        Save();
    }

    public int Flag() => model?.flag ?? 0;

    public void SetFlag(int flag)
    {
        if (model == null) { CreateNewCarrer(flag, DefaultName); return; }
        model.flag = flag;
        Save();
    }

    public string Name() => model == null || string.IsNullOrEmpty(model.name) ? DefaultName : model.name;

    public void SetName(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = DefaultName;
        if (model == null) { CreateNewCarrer(0, name); return; }
        model.name = name;
        Save();
    }

    public CarrerStageDAO? passedStage(string name) => model != null && map.TryGetValue(name, out var stage) ? stage : null;

    /// <summary>The stage of that name, created (with a career, when there is none) if it is new. Not saved here.</summary>
    public CarrerStageDAO createOrGetStage(string name)
    {
        var existing = passedStage(name);
        if (existing != null) return existing;
        if (model == null) CreateNewCarrer(0, DefaultName);
        var stage = new CarrerStageDAO { name = name };
        model!.stages ??= new List<CarrerStageDAO>();
        model.stages.Add(stage);
        map[name] = stage;
        return stage;
    }

    public bool isStagePassed(string name) => passedStage(name)?.stars > 0;

    public int StagesPassed() => map.Values.Count(s => s.stars > 0);

    public bool Save() => ProtoIO.SaveToFileCloudSync(Filename, model);

    public void ResolvePotentialConflictsWithCloudData() => CloudConflicts.ResolveAll();

    /// <summary>
    /// Takes a loaded or merged record. Values no honest save holds are brought back in range, and when a name
    /// appears twice the better result counts, so a damaged file never costs the player a star.
    /// </summary>
    private void SetModel(CarrerDAO loaded)
    {
        model = loaded;
        model.stages ??= new List<CarrerStageDAO>();
        model.stages.RemoveAll(s => s == null);
        map.Clear();
        foreach (var stage in model.stages)
        {
            stage.stars = Math.Clamp(stage.stars, 0, MaxStars);
            stage.timesPlayed = Math.Max(0, stage.timesPlayed);
            if (stage.name == null) continue;
            if (!map.TryGetValue(stage.name, out var seen) || stage.stars > seen.stars) map[stage.name] = stage;
        }
    }
}
