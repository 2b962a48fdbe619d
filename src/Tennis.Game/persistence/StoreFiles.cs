namespace Tennis.Game.Persistence;

/// <summary>
/// The store files and the record each one holds: the one place their names are written. The owners name their
/// files from here, conflict resolution finds the merged stores here, and the cloud store asks here whether a
/// value it is about to take in is a record at all.
/// </summary>
public static class StoreFiles
{
    public const string Profile = "player.bytes";
    public const string OwnedItems = "playerInventory.bytes";
    public const string Career = "carrer.bytes";
    public const string League = "league.bytes";
    public const string TournamentMedals = "tournamentScores.bytes";
    public const string Achievements = "achivements.bytes";

    /// <summary>The bracket of one tournament type (0, 1 or 2).</summary>
    public static string Tournament(int type) => "tournament-" + type.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes";

    /// <summary>The stores that merge cloud conflicts, by kind; every other cloud value is settled by the cloud store on its own.</summary>
    public static readonly IReadOnlyDictionary<CloudStoreKind, string> Merged = new Dictionary<CloudStoreKind, string>
    {
        [CloudStoreKind.Profile] = Profile,
        [CloudStoreKind.OwnedItems] = OwnedItems,
        [CloudStoreKind.Career] = Career,
        [CloudStoreKind.League] = League,
        [CloudStoreKind.TournamentMedals] = TournamentMedals,
        [CloudStoreKind.Achievements] = Achievements,
    };

    private static readonly IReadOnlyDictionary<string, Func<ProtoSerializer, byte[], object>> Records = new Dictionary<string, Func<ProtoSerializer, byte[], object>>(StringComparer.Ordinal)
    {
        [Profile] = (s, b) => s.FromBytes<PlayerModel>(b),
        [OwnedItems] = (s, b) => s.FromBytes<OwnedItemsDAO>(b),
        [Career] = (s, b) => s.FromBytes<CarrerDAO>(b),
        [League] = (s, b) => s.FromBytes<LeagueDAO>(b),
        [TournamentMedals] = (s, b) => s.FromBytes<TournamentScoreDAO>(b),
        [Achievements] = (s, b) => s.FromBytes<AchivementsDAO>(b),
        [Tournament(0)] = (s, b) => s.FromBytes<TournamentDAO>(b),
        [Tournament(1)] = (s, b) => s.FromBytes<TournamentDAO>(b),
        [Tournament(2)] = (s, b) => s.FromBytes<TournamentDAO>(b),
    };

    /// <summary>Every file the game keeps a record in.</summary>
    public static IEnumerable<string> All => Records.Keys;

    /// <summary>Whether the game keeps a record under this name.</summary>
    public static bool IsKnown(string name) => Records.ContainsKey(name);

    /// <summary>
    /// Whether <paramref name="bytes"/> read as the record the file <paramref name="name"/> holds. A name the game
    /// does not know only has to be a well-formed message.
    /// </summary>
    public static bool Decodes(string name, byte[] bytes)
    {
        try
        {
            if (Records.TryGetValue(name, out var read)) read(new ProtoSerializer(), bytes);
            else ProtoReader.CheckWellFormed(bytes);
            return true;
        }
        catch (ProtoFormatException) { return false; }
    }
}
