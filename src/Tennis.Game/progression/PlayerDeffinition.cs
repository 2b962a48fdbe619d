using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>The computer opponents by their index: each one's flag and name, or null while there are none.</summary>
public interface IOpponentRoster
{
    (int flag, string name)? Opponent(int index);
}

/// <summary>
/// The computer opponents, loaded once from the asset "Players". The list runs from the gentlest opponent to the
/// strongest; career, league and tournament modes pick opponents by their index in it.
/// </summary>
public sealed class PlayerDeffinition : AssetInit
{
    /// <summary>One computer opponent: who it is, what it plays with, and the spread of every decision it makes.</summary>
    public sealed class PlayerDef
    {
        public string name = "";
        public int look;
        public GameConstants.Flags flag;
        public int racketIndex;
        public int shoeIndex;
        /// <summary>Timing error of rally strokes, seconds.</summary>
        public GaussParams timing = new();
        /// <summary>Timing error of serves, seconds.</summary>
        public GaussParams serveTiming = new();
        public GaussParams firstServeMiss = new();
        public GaussParams secondServeMiss = new();
        /// <summary>Seconds of spare time the opponent needs to place a stroke.</summary>
        public GaussParams reactionTime = new();
        /// <summary>Sideways aim: 0 the far sideline away from the other player, 0.5 the centre, 1 the sideline on their side.</summary>
        public GaussParams horizontalPosition = new();
        /// <summary>Divides the flight time of every stroke: higher is faster.</summary>
        public float racketSpeedMult = 1f;
        /// <summary>Multiplies the walking speeds.</summary>
        public float speedMult = 1f;
    }

    public const string AssetName = "Players";

    public List<PlayerDef> players = new();

    private static PlayerDeffinition? _instance;
    static PlayerDeffinition() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>The roster, loaded on first use; an empty roster when the asset is missing.</summary>
    public static PlayerDeffinition instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Resources.Load<PlayerDeffinition>(AssetName) ?? new PlayerDeffinition();
                _instance.Init();
            }
            return _instance;
        }
    }

    public int count => players.Count;

    /// <summary>The definition at <paramref name="index"/>, clamped to the first or last one.</summary>
    public PlayerDef definitionForIndex(int index)
    {
        if (players.Count == 0) throw new InvalidOperationException("The roster of computer opponents is empty");
        return players[Math.Clamp(index, 0, players.Count - 1)];
    }

    /// <summary>Choosing an opponent for a match copies its flag and name into the match parameters from here.</summary>
    public sealed class Roster : IOpponentRoster
    {
        public (int flag, string name)? Opponent(int index)
        {
            var roster = instance;
            if (roster.count == 0) return null;
            var def = roster.definitionForIndex(index);
            return ((int)def.flag, def.name);
        }
    }
}
