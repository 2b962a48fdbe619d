
/*
 * Turns whole save records into bytes and back, over streams or byte arrays. A call looks up the
 * schema for the record type in a static table, then runs it over a new writer or reader. The
 * schemas are static fields whose order in the source matters: an element's schema must be
 * initialised before a schema that embeds it, and the lookup table after them all. To add a record
 * type, declare its schema above the table and register it there.
 */
namespace Tennis.Game.Persistence;

/// <summary>A type model that writes and reads save records as Protocol Buffers messages.</summary>
public interface IProtoTypeModel
{
    void Serialize<T>(Stream sink, T record) where T : class, new();
    T Deserialize<T>(Stream source) where T : class, new();
}

/// <summary>
/// The save records' type model. A file holds exactly the root record's fields: no header, length or checksum.
/// Stateless; the layouts are shared by every instance.
/// </summary>
public sealed class ProtoSerializer : IProtoTypeModel
{
    /// <summary>Save files are small; anything larger than this is not one of ours.</summary>
    public const int MaxRecordBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The record is encoded in memory before the sink is touched, so an unregistered type or a
    /// failed encoding leaves no partial record in the stream.
    /// </summary>
    public void Serialize<T>(Stream sink, T record) where T : class, new()
    {
        var writer = new ProtoWriter();
        SaveRecordLayouts.For<T>().Write(record, writer);
        sink.Write(writer.Written);
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves it open for the caller to
    /// dispose. An empty stream gives a record with default values, not an error.
    /// </summary>
    public T Deserialize<T>(Stream source) where T : class, new()
    {
        var schema = SaveRecordLayouts.For<T>();
        var bytes = ReadAll(source);
        return schema.Read(new ProtoReader(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// Gives the same bytes as Serialize, copied into an array of exactly the encoded length.
    /// </summary>
    public byte[] ToBytes<T>(T record) where T : class, new()
    {
        var writer = new ProtoWriter();
        SaveRecordLayouts.For<T>().Write(record, writer);
        return writer.ToArray();
    }

    public T FromBytes<T>(byte[] bytes) where T : class, new()
        => SaveRecordLayouts.For<T>().Read(new ProtoReader(bytes, 0, bytes.Length));

    private static byte[] ReadAll(Stream source)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        // Read may return fewer bytes than asked for before the end; only 0 means the end. The
        // stream's length is never requested, so it need not be seekable.
        while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Checked before the chunk is appended, so the buffer never grows past the limit:
            // 16,777,216 bytes are accepted, one more is refused.
            if (buffer.Length + read > MaxRecordBytes) throw new ProtoFormatException("save data larger than " + MaxRecordBytes + " bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

/// <summary>Field numbers and types of every save record. Files written by one build must read in another: never renumber.</summary>
internal static class SaveRecordLayouts
{
    /// <summary>
    /// The number and wire type identify a value in the file, so renaming a member keeps old files
    /// readable, while changing its number loses the stored value. Numbers up to 15 fit a one-byte
    /// key, and 16 to 31 take two: achivementsPaid with bits 0 and 2 set is 5, written as E8 01 05.
    /// </summary>
    private static readonly MessageSchema<PlayerModel> Player = new MessageSchema<PlayerModel>()
        .Bool(1, m => m.shownTutorial, (m, v) => m.shownTutorial = v)
        .Bool(2, m => m.playerRatedApp, (m, v) => m.playerRatedApp = v)
        .Int32(3, m => m.coinCount, (m, v) => m.coinCount = v)
        .Bool(4, m => m.shownMainMenuTutorial, (m, v) => m.shownMainMenuTutorial = v)
        .Int32(5, m => m.score, (m, v) => m.score = v)
        .Int32(6, m => m.leagueGamesPlayed, (m, v) => m.leagueGamesPlayed = v)
        .Int32(7, m => m.arcadeGamesPlayed, (m, v) => m.arcadeGamesPlayed = v)
        .Bool(8, m => m.playerLikedFacebookPage, (m, v) => m.playerLikedFacebookPage = v)
        .Int32(9, m => m.coins, (m, v) => m.coins = v)
        .Bool(10, m => m.starsForCoinsTipShown, (m, v) => m.starsForCoinsTipShown = v)
        .Int64(11, m => m.creationTime, (m, v) => m.creationTime = v)
        .Int32(12, m => m.usedShoe, (m, v) => m.usedShoe = v)
        .Int32(13, m => m.usedRacket, (m, v) => m.usedRacket = v)
        .Int32(14, m => m.numBalls, (m, v) => m.numBalls = v)
        .Int64(15, m => m.lastBallsDelivery, (m, v) => m.lastBallsDelivery = v)
        .Bool(16, m => m.leagueTutorialShown, (m, v) => m.leagueTutorialShown = v)
        .Bool(17, m => m.spinTutorialShown, (m, v) => m.spinTutorialShown = v)
        .Bool(18, m => m.multiplayerMatchPlayed, (m, v) => m.multiplayerMatchPlayed = v)
        .Int32(19, m => m.multiplayerWins, (m, v) => m.multiplayerWins = v)
        .Int32(20, m => m.multiplayerLoses, (m, v) => m.multiplayerLoses = v)
        .Int64(21, m => m.timeStartedCollectingPoints, (m, v) => m.timeStartedCollectingPoints = v)
        .Int64(22, m => m.countryPoints, (m, v) => m.countryPoints = v)
        .Int64(23, m => m.rankingsScore, (m, v) => m.rankingsScore = v)
        .Int64(24, m => m.competitionStart, (m, v) => m.competitionStart = v)
        .Int64(25, m => m.competitionEnd, (m, v) => m.competitionEnd = v)
        .Int32(26, m => m.usedCourt, (m, v) => m.usedCourt = v)
        .Int32(27, m => m.usedLook, (m, v) => m.usedLook = v)
        .Int32(28, m => m.usedCameraView, (m, v) => m.usedCameraView = v)
        .Int32(29, m => m.achivementsPaid, (m, v) => m.achivementsPaid = v)
        .Bool(30, m => m.onlineMatchInProgress, (m, v) => m.onlineMatchInProgress = v)
        .Int32(31, m => m.onlineRating, (m, v) => m.onlineRating = v);

    private static readonly MessageSchema<OwnedItemDAO> OwnedItem = new MessageSchema<OwnedItemDAO>()
        .String(1, m => m.name, (m, v) => m.name = v);

    /// <summary>
    /// Takes the OwnedItem reference while static fields are being initialised, in source order.
    /// Moved above OwnedItem, it would capture null and fail at the first element.
    /// </summary>
    private static readonly MessageSchema<OwnedItemsDAO> OwnedItems = new MessageSchema<OwnedItemsDAO>()
        .Repeated(1, m => m.ownedItems, (m, v) => m.ownedItems = v, OwnedItem);

    /// <summary>
    /// Shared by League and Tournament, so a change here alters the stored form of both.
    /// </summary>
    private static readonly MessageSchema<LeagueMemberDAO> LeagueMember = new MessageSchema<LeagueMemberDAO>()
        .String(1, m => m.name, (m, v) => m.name = v)
        .Bool(2, m => m.isHuman, (m, v) => m.isHuman = v)
        .Int32(3, m => m.flag, (m, v) => m.flag = v)
        .Int32(4, m => m.wins, (m, v) => m.wins = v)
        .Int32(5, m => m.points, (m, v) => m.points = v)
        .Int32(6, m => m.difficulty, (m, v) => m.difficulty = v)
        .Int32(7, m => m.prevRank, (m, v) => m.prevRank = v);

    /// <summary>
    /// Numbers belong to their record type: creationTime is 4 here and 11 in the player's profile.
    /// </summary>
    private static readonly MessageSchema<LeagueDAO> League = new MessageSchema<LeagueDAO>()
        .Repeated(1, m => m.participants, (m, v) => m.participants = v, LeagueMember)
        .Int32(2, m => m.machesPlayed, (m, v) => m.machesPlayed = v)
        .Int64(3, m => m.nextMatchActiveTime, (m, v) => m.nextMatchActiveTime = v)
        .Int64(4, m => m.creationTime, (m, v) => m.creationTime = v)
        .Int32(5, m => m.leagueLevel, (m, v) => m.leagueLevel = v);

    /// <summary>
    /// The bytes do not name their record type. Field 3 is tournamentType here but
    /// nextMatchActiveTime in a league, both varints, so reading one as the other would fill the
    /// wrong member without an exception.
    /// </summary>
    private static readonly MessageSchema<TournamentDAO> Tournament = new MessageSchema<TournamentDAO>()
        .Repeated(1, m => m.participants, (m, v) => m.participants = v, LeagueMember)
        .Int32(2, m => m.machesPlayed, (m, v) => m.machesPlayed = v)
        .Int32(3, m => m.tournamentType, (m, v) => m.tournamentType = v)
        .String(4, m => m.stage, (m, v) => m.stage = v)
        .String(5, m => m.semiName, (m, v) => m.semiName = v)
        .String(6, m => m.quarterName, (m, v) => m.quarterName = v)
        .String(7, m => m.tirdPlaceName, (m, v) => m.tirdPlaceName = v)
        .String(8, m => m.finalsName, (m, v) => m.finalsName = v)
        .String(9, m => m.buttonName, (m, v) => m.buttonName = v);

    private static readonly MessageSchema<ScoreDAO> Score = new MessageSchema<ScoreDAO>()
        .Int32(1, m => m.tournamentType, (m, v) => m.tournamentType = v)
        .Int32(2, m => m.gold, (m, v) => m.gold = v)
        .Int32(3, m => m.silver, (m, v) => m.silver = v)
        .Int32(4, m => m.bronze, (m, v) => m.bronze = v);

    /// <summary>
    /// A score whose counters are all zero still takes an entry, 0A 00, so the entries after it
    /// keep their positions in the list.
    /// </summary>
    private static readonly MessageSchema<TournamentScoreDAO> TournamentScores = new MessageSchema<TournamentScoreDAO>()
        .Repeated(1, m => m.participants, (m, v) => m.participants = v, Score);

    private static readonly MessageSchema<CarrerStageDAO> CareerStage = new MessageSchema<CarrerStageDAO>()
        .String(1, m => m.name, (m, v) => m.name = v)
        .Int32(2, m => m.stars, (m, v) => m.stars = v)
        .Int32(3, m => m.bestScore, (m, v) => m.bestScore = v)
        .Int32(4, m => m.timesPlayed, (m, v) => m.timesPlayed = v);

    /// <summary>
    /// The stages are written first, one entry per stage, then flag and name; a flag of 0 or a null
    /// name is left out.
    /// </summary>
    private static readonly MessageSchema<CarrerDAO> Career = new MessageSchema<CarrerDAO>()
        .Repeated(1, m => m.stages, (m, v) => m.stages = v, CareerStage)
        .Int32(2, m => m.flag, (m, v) => m.flag = v)
        .String(3, m => m.name, (m, v) => m.name = v);

    /// <summary>
    /// Zero counters take no bytes, so an entry with only the name "a" is 1A 01 61, and its
    /// counters read back as 0.
    /// </summary>
    private static readonly MessageSchema<AchivementDAO> Achievement = new MessageSchema<AchivementDAO>()
        .Int32(1, m => m.numStepsCompleted, (m, v) => m.numStepsCompleted = v)
        .Int32(2, m => m.numStepsReported, (m, v) => m.numStepsReported = v)
        .String(3, m => m.name, (m, v) => m.name = v)
        .Int32(4, m => m.numStepsSync, (m, v) => m.numStepsSync = v);

    private static readonly MessageSchema<AchivementsDAO> Achievements = new MessageSchema<AchivementsDAO>()
        .Repeated(1, m => m.achivements, (m, v) => m.achivements = v, Achievement);

    /// <summary>
    /// Values are typed as object because the schemas differ in their type argument. The key must
    /// be the same type as the schema's argument, or the cast in For fails.
    /// </summary>
    private static readonly Dictionary<Type, object> ByType = new()
    {
        [typeof(PlayerModel)] = Player,
        [typeof(OwnedItemDAO)] = OwnedItem,
        [typeof(OwnedItemsDAO)] = OwnedItems,
        [typeof(LeagueMemberDAO)] = LeagueMember,
        [typeof(LeagueDAO)] = League,
        [typeof(TournamentDAO)] = Tournament,
        [typeof(ScoreDAO)] = Score,
        [typeof(TournamentScoreDAO)] = TournamentScores,
        [typeof(CarrerStageDAO)] = CareerStage,
        [typeof(CarrerDAO)] = Career,
        [typeof(AchivementDAO)] = Achievement,
        [typeof(AchivementsDAO)] = Achievements,
    };

    /// <summary>
    /// Matches the exact type, so a class derived from a registered record is not found. ProtoIO
    /// catches the exception like other failures, so a forgotten registration shows up as a logged,
    /// failed load or save.
    /// </summary>
    public static MessageSchema<T> For<T>() where T : class, new()
        => ByType.TryGetValue(typeof(T), out var schema)
            ? (MessageSchema<T>)schema
            : throw new ArgumentException(typeof(T).Name + " is not a save record");
}
