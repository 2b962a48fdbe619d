namespace Tennis.Game.Persistence;

/// <summary>Progress of one achievement.</summary>
public sealed class AchivementDAO
{
    public int numStepsCompleted;
    public int numStepsReported;
    public string? name;
    public int numStepsSync;
}

/// <summary>All achievements, in "achivements.bytes", in the game's fixed achievement order.</summary>
public sealed class AchivementsDAO
{
    public List<AchivementDAO>? achivements;
}
