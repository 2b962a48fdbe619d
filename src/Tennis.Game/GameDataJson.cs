using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tennis.Game;

/// <summary>
/// The readers of the game's data files, written at build time. Reading through reflection cost a cold start
/// about a tenth of a second per file shape (the serializer inspects each type and emits code for it), paid at
/// the first match; these are compiled ahead with the rest of the game. The settings match
/// <see cref="EmbeddedDataProvider.JsonOptions"/>.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(Physics.BallPhysics))]
[JsonSerializable(typeof(Players.Character.CharacterLook), TypeInfoPropertyName = "PlayerCharacterLook")]
[JsonSerializable(typeof(Progression.ConfigBase))]
[JsonSerializable(typeof(Progression.GameConstants))]
[JsonSerializable(typeof(Progression.CareerGameMode))]
[JsonSerializable(typeof(Progression.PlayerDeffinition))]
[JsonSerializable(typeof(Progression.ShopItems))]
internal sealed partial class GameDataJson : JsonSerializerContext;
