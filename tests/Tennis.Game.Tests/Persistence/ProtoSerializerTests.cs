/*
 * Pins the bytes that ProtoSerializer writes and the rules by which it reads. Golden pairs records
 * with their bytes, and each is encoded, compared, decoded and encoded again. Other tests feed
 * hand-made hex to FromBytes, to fix what is skipped, what is overwritten and what ends in a
 * ProtoFormatException. Where a record's type is known only at run time, Encode and Decode call
 * the generic methods by reflection. FullProfile also supplies the profile sample for the loader
 * fuzz tests.
 */
using Tennis.Game.Persistence;

namespace Tennis.Game.Tests.Persistence;

public class ProtoSerializerTests
{
    private static readonly ProtoSerializer Serializer = new();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    private static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>Every record type, with its exact bytes worked out by hand from the wire format.</summary>
    public static TheoryData<string, object, string> Golden => new()
    {
        { "empty profile", new PlayerModel(), "" },
        { "fresh profile", new PlayerModel { creationTime = 1 }, "5801" },
        {
            "profile, every field",
            FullProfile(),
            "0801 1001 1803 2001 28AC02 3006 3807 4001 4878 5001 588080CCB5EAB3A8ED08 600C 680D 700E 780F"
            + " 800101 880101 900101 9801 13 A00114 A80115 B00116 B80117 C00118 C80119 D0011A D8011B E001FFFFFFFFFFFFFFFFFF01"
        },
        { "owned item", new OwnedItemDAO { name = "RacketPro" }, "0A 09 5261636B657450726F" },
        {
            "owned items",
            new OwnedItemsDAO { ownedItems = new() { new() { name = "Shoe" }, new() } },
            "0A06 0A0453686F65 0A00"
        },
        {
            "league member, negative rank",
            new LeagueMemberDAO { name = "Ann", isHuman = true, flag = 23, wins = 4, points = 5, difficulty = 6, prevRank = -1 },
            "0A03416E6E 1001 1817 2004 2805 3006 38FFFFFFFFFFFFFFFFFF01"
        },
        {
            "league",
            new LeagueDAO
            {
                participants = new() { new() { isHuman = true }, new() { flag = 2 } },
                machesPlayed = 3, nextMatchActiveTime = 300, creationTime = 1, leagueLevel = 2,
            },
            "0A021001 0A021802 1003 18AC02 2001 2802"
        },
        {
            "tournament, empty labels written",
            new TournamentDAO
            {
                participants = new() { new() { points = 7 } }, machesPlayed = 1, tournamentType = 2,
                stage = "", semiName = "S", quarterName = "", tirdPlaceName = "T", finalsName = "", buttonName = "B",
            },
            "0A022807 1001 1802 2200 2A0153 3200 3A0154 4200 4A0142"
        },
        { "medal counts", new ScoreDAO { tournamentType = 1, gold = 2, silver = 3, bronze = 4 }, "0801 1002 1803 2004" },
        {
            "tournament medals",
            new TournamentScoreDAO { participants = new() { new() { gold = 1 }, new() { tournamentType = 2 } } },
            "0A021001 0A020802"
        },
        { "career stage", new CarrerStageDAO { name = "Bo", stars = 3, bestScore = 150, timesPlayed = 2 }, "0A02426F 1003 189601 2002" },
        {
            "career with empty name",
            new CarrerDAO { stages = new() { new() { name = "x", stars = 1 } }, flag = 5, name = "" },
            "0A050A01781001 1005 1A00"
        },
        { "achievement", new AchivementDAO { numStepsCompleted = 1, numStepsReported = 1, name = "é", numStepsSync = 1 }, "0801 1001 1A02C3A9 2001" },
        {
            "achievements",
            new AchivementsDAO { achivements = new() { new() { numStepsCompleted = 1 }, new() } },
            "0A020801 0A00"
        },
    };

    /// <summary>
    /// Each field starts with a key, its number times 8 plus the wire type: 48 is field 9 as a
    /// varint and 0A is field 1 with a length. From field 16 on the key takes two bytes, as in
    /// 800101. These bytes are the save format, so a changed key would make existing files read
    /// differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Records_encode_to_their_exact_bytes_and_read_back_to_the_same_bytes(string caseName, object record, string hex)
    {
        var expected = Hex(hex);
        var bytes = Encode(record);
        Assert.True(expected.AsSpan().SequenceEqual(bytes), caseName + ": " + ToHex(bytes));

        var decoded = Decode(record.GetType(), bytes);
        // The encodings are compared, not the objects, so the records need no equality of their
        // own.
        Assert.Equal(ToHex(expected), ToHex(Encode(decoded)));
    }

    [Fact]
    public void Every_profile_field_survives_a_round_trip()
    {
        var model = FullProfile();
        var back = Serializer.FromBytes<PlayerModel>(Serializer.ToBytes(model));
        // Reflection picks up new public fields by itself, but one that FullProfile leaves at its
        // default would pass here even if it were never written.
        foreach (var field in typeof(PlayerModel).GetFields())
            Assert.Equal(field.GetValue(model), field.GetValue(back));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Extreme_int32_values_read_back_unchanged(int value)
    {
        var bytes = Serializer.ToBytes(new LeagueMemberDAO { prevRank = value });
        // A negative int32 is extended to 64 bits and takes ten varint bytes; int.MaxValue has 31
        // bits and takes five, at seven bits each. The key adds one.
        Assert.Equal(value < 0 ? 11 : 6, bytes.Length);
        Assert.Equal(value, Serializer.FromBytes<LeagueMemberDAO>(bytes).prevRank);
    }

    /// <summary>
    /// The format writes one entry per element and has no mark for an empty list, so code that
    /// loads a record has to expect null here.
    /// </summary>
    [Fact]
    public void A_present_but_empty_list_writes_nothing_and_reads_back_absent()
    {
        var bytes = Serializer.ToBytes(new LeagueDAO { participants = new() });
        Assert.Empty(bytes);
        Assert.Null(Serializer.FromBytes<LeagueDAO>(bytes).participants);
    }

    [Fact]
    public void Interleaved_list_elements_are_all_kept_in_file_order()
    {
        // stage a, flag 5, stage b, name "n", stage c
        var bytes = Hex("0A030A0161 1005 0A030A0162 1A016E 0A030A0163");
        // Each 0A entry is added to the same list, even with other fields in between.
        var career = Serializer.FromBytes<CarrerDAO>(bytes);
        Assert.Equal(new[] { "a", "b", "c" }, career.stages!.Select(s => s.name));
        Assert.Equal(5, career.flag);
        Assert.Equal("n", career.name);
    }

    /// <summary>
    /// Every row ends in 4878, coins of 120, which comes out right only if the unknown field was
    /// skipped by its exact length. The key 9A06 is 26 + 6 * 128 = 794, field 99 with wire type 2;
    /// its length of 3 then covers 010203.
    /// </summary>
    [Theory]
    [InlineData("9A06 03 010203 4878", "length-delimited field 99 before the balls")]
    [InlineData("F80601 4878", "varint field 111")]
    [InlineData("A1060102030405060708 4878", "fixed64 field 100")]
    [InlineData("AD0601020304 4878", "fixed32 field 101")]
    [InlineData("A306 0801 A406 4878", "group field 100 holding a varint")]
    public void Unknown_fields_are_skipped_and_dropped(string hex, string caseName)
    {
        var model = Serializer.FromBytes<PlayerModel>(Hex(hex));
        Assert.True(model.coins == 120, caseName);
        Assert.Equal("4878", ToHex(Serializer.ToBytes(model)));
    }

    [Fact]
    public void A_later_scalar_overwrites_an_earlier_one()
        => Assert.Equal(7, Serializer.FromBytes<PlayerModel>(Hex("4801 4807")).coins);

    [Fact]
    public void An_empty_embedded_record_is_still_created()
    {
        // Each 0A00 is an entry of length 0, which still counts as an element.
        var items = Serializer.FromBytes<OwnedItemsDAO>(Hex("0A00 0A00"));
        Assert.Equal(2, items.ownedItems!.Count);
        Assert.All(items.ownedItems, i => Assert.Null(i.name));
    }

    /// <summary>
    /// In the rows with a six-byte key or length the value itself would fit: C88080808000 comes to
    /// 72, the key of the coins, and the length comes to 5 with five bytes following. Only the
    /// number of bytes makes them malformed. In the last row the 08 in the fifth byte gives 8 *
    /// 2^28 = 2^31, one more than an int32 can hold.
    /// </summary>
    [Theory]
    [InlineData("48", "key without its value")]
    [InlineData("4880", "varint cut short")]
    [InlineData("48FFFFFFFFFFFFFFFFFFFF01", "varint longer than ten bytes")]
    [InlineData("0A05416E", "text longer than the file")]
    [InlineData("00", "field number 0")]
    [InlineData("4E", "currency with wire type 6")]
    [InlineData("9E06", "unknown field with wire type 6")]
    [InlineData("A406", "group end without a start")]
    [InlineData("A306 0801", "group without an end")]
    [InlineData("A1060102", "fixed64 cut short")]
    [InlineData("C8808080800005", "key of six bytes")]
    [InlineData("5A8580808080000102030405", "length of six bytes")]
    [InlineData("5A80808080080102", "length of 2 GB")]
    public void Malformed_profiles_are_refused(string hex, string caseName)
    {
        // The exception is caught first so that a failure can name its case; an exception of
        // another type, such as an index error, fails the test too.
        var error = Record.Exception(() => Serializer.FromBytes<PlayerModel>(Hex(hex)));
        Assert.True(error is ProtoFormatException, caseName + ": " + error);
    }

    /// <summary>
    /// An element's fields must fit within its stated length. In 0A02 3880 the 80 asks for another
    /// byte, but both bytes of the element are used up.
    /// </summary>
    [Theory]
    [InlineData("0A03 2805", "element longer than its list entry")]
    [InlineData("0A02 3880", "varint cut at the element's end")]
    [InlineData("0A01 00", "element with field number 0")]
    public void Malformed_list_elements_are_refused(string hex, string caseName)
    {
        var error = Record.Exception(() => Serializer.FromBytes<LeagueDAO>(Hex(hex)));
        Assert.True(error is ProtoFormatException, caseName + ": " + error);
    }

    [Fact]
    public void A_type_that_is_not_a_save_record_is_refused()
        => Assert.Throws<ArgumentException>(() => Serializer.ToBytes(new object()));

    [Fact]
    public void Streams_and_arrays_agree()
    {
        var record = new CarrerDAO { stages = new() { new() { name = "Bo", stars = 2 } }, name = "Me" };
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        Assert.Equal(Serializer.ToBytes(record), stream.ToArray());
        // Deserialize reads from the current position, which Serialize left at the end.
        stream.Position = 0;
        Assert.Equal("Me", Serializer.Deserialize<CarrerDAO>(stream).name);
    }

    /// <summary>
    /// Many numbers are the field's own number, so swapped fields show up, while 300 and -1 add
    /// longer varints. Booleans are true because false is not written. A change here also changes
    /// the golden bytes and the player.bytes sample.
    /// </summary>
    internal static PlayerModel FullProfile() => new()
    {
        shownTutorial = true, playerRatedApp = true, coinCount = 3, shownMainMenuTutorial = true, score = 300,
        leagueGamesPlayed = 6, arcadeGamesPlayed = 7, playerLikedFacebookPage = true, coins = 120,
        starsForCoinsTipShown = true, creationTime = 638000000000000000, usedShoe = 12, usedRacket = 13,
        numBalls = 14, lastBallsDelivery = 15, leagueTutorialShown = true, spinTutorialShown = true,
        multiplayerMatchPlayed = true, multiplayerWins = 19, multiplayerLoses = 20,
        timeStartedCollectingPoints = 21, countryPoints = 22, rankingsScore = 23, competitionStart = 24,
        competitionEnd = 25, usedCourt = 26, usedLook = 27, usedCameraView = -1,
    };

    /// <summary>
    /// ToBytes is generic, so it is closed over the record's run-time type here. The lookup by name
    /// needs ToBytes to have a single overload, and an exception thrown inside arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static byte[] Encode(object record)
        => (byte[])typeof(ProtoSerializer).GetMethod(nameof(ProtoSerializer.ToBytes))!.MakeGenericMethod(record.GetType())
            .Invoke(Serializer, new[] { record })!;

    private static object Decode(Type type, byte[] bytes)
        => typeof(ProtoSerializer).GetMethod(nameof(ProtoSerializer.FromBytes))!.MakeGenericMethod(type)
            .Invoke(Serializer, new object[] { bytes })!;
}
