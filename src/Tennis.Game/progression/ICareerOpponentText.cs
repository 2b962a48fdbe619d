namespace Tennis.Game.Progression;

/// <summary>A career opponent as the opening panel needs it.</summary>
public interface ICareerOpponentText
{
    string description { get; }
}
