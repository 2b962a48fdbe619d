namespace Tennis.Game.Persistence;

/// <summary>The best result against one career opponent.</summary>
public sealed class CarrerStageDAO
{
    public string? name;
    public int stars;
    public int bestScore;
    public int timesPlayed;
}

/// <summary>The career in "carrer.bytes".</summary>
public sealed class CarrerDAO
{
    public List<CarrerStageDAO>? stages;
    public int flag;
    public string? name;
}
