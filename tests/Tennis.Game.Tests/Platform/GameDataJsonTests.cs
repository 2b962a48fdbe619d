/*
 * Guards the compiled JSON metadata in GameDataJson against drifting from the reflection-based
 * reader. DataFiles pairs each embedded file with the type it is read into; one test reads each
 * pair both ways, and the other compares the table with the resources actually embedded. A new
 * data file therefore needs a row here as well as compiled type information.
 */
using System.Text.Json;
using Tennis.Game.Physics;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class GameDataJsonTests : GameTestBase
{
    public static TheoryData<string, Type> DataFiles => new()
    {
        { "BallPhysics", typeof(BallPhysics) },
        { "CharacterLook", typeof(CharacterLook) },
        { "Config", typeof(ConfigBase) },
        { "ConfigDesktop", typeof(ConfigBase) },
        { "GameConstants", typeof(GameConstants) },
        { "PlayerCareer", typeof(CareerGameMode) },
        { "Players", typeof(PlayerDeffinition) },
        { "ShopItems", typeof(ShopItems) },
    };

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void The_compiled_reader_reads_each_data_file_as_the_reflection_reader_does(string name, Type type)
    {
        var assembly = typeof(EmbeddedDataProvider).Assembly;
        // Opens a new stream for each reader, because the first one reads its stream to the end.
        object? Read(Func<Stream, object?> read)
        {
            using var stream = assembly.GetManifestResourceStream("data/" + name + ".json")!;
            return read(stream);
        }
        var compiledInfo = GameDataJson.Default.GetTypeInfo(type);
        Assert.NotNull(compiledInfo);
        var byReflection = Read(s => JsonSerializer.Deserialize(s, type, EmbeddedDataProvider.JsonOptions));
        var compiled = Read(s => JsonSerializer.Deserialize(s, compiledInfo));

        Assert.NotNull(compiled);
        // Both results are written out with the same options and compared as text, which covers
        // nested values without needing equality on the data types.
        Assert.Equal(JsonSerializer.Serialize(byReflection, type, EmbeddedDataProvider.JsonOptions),
            JsonSerializer.Serialize(compiled, type, EmbeddedDataProvider.JsonOptions));
    }

    [Fact]
    public void Every_data_file_has_a_compiled_reader()
    {
        // Cuts the folder and extension off the resource name, so "data/Players.json" becomes
        // "Players".
        var files = typeof(EmbeddedDataProvider).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("data/") && n.EndsWith(".json"))
            .Select(n => n["data/".Length..^".json".Length]);
        // Sorting makes the order irrelevant, while a missing, extra or repeated name on either
        // side still fails.
        Assert.Equal(files.Order(), DataFiles.Select(row => (string)row[0]).Order());
    }
}
