using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The note that earlier builds wrote before saving a career match's result. Results are now saved as one step by
/// <see cref="Persistence.SaveJournal"/>, like every mode's; this is kept only so that a note left by an older build
/// that was stopped while saving is still finished at the next start. Every value in it is a final value, never an
/// amount to add, so applying it a second time changes nothing.
/// </summary>
public static class CareerResultJournal
{
    public const string FileName = "career-result.json";

    /// <summary>The values one career match leads to.</summary>
    public sealed class Entry
    {
        public string stage { get; set; } = "";
        public int stars { get; set; }
        public int timesPlayed { get; set; }
        /// <summary>The profile's experience after the match.</summary>
        public int score { get; set; }
        /// <summary>The group whose prizes the match won, if it passed one.</summary>
        public string? prizesOfGroup { get; set; }
        /// <summary>The balls the player holds after the match's win pay.</summary>
        public int balls { get; set; }
    }

    /// <summary>Called after each step of recording a result, with its number; the save tests stop a process there.</summary>
    public static event Action<int>? afterStep;

    static CareerResultJournal() => SingletonRegistry.Add(() => afterStep = null);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static bool isPending => File.Exists(FilePath);

    public static void Write(Entry entry)
    {
        try { AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(entry, CareerResultJournalJson.Default.Entry)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stores are still saved (and tried again until they land); only the protection against a kill is lost.
            Log.Warning("Could not note the match result before saving it: " + e.Message);
        }
    }

    public static void Clear()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the noted match result: " + e.Message);
        }
    }

    public static void Step(int number) => afterStep?.Invoke(number);

    /// <summary>Applies a result left by a run that stopped while saving it. Touches no store when there is none.</summary>
    public static void ReplayIfAny()
    {
        if (!isPending) return;
        Entry? entry;
        try { entry = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), CareerResultJournalJson.Default.Entry); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("The noted match result could not be read and is dropped: " + e.Message);
            Clear();
            return;
        }
        if (entry == null || string.IsNullOrEmpty(entry.stage)) { Clear(); return; }
        Log.Info("Applying the result of a career match whose saving was cut short: " + entry.stage);
        Apply(entry, CareerGameMode.instance, replay: true);
        Clear();
    }

    /// <summary>
    /// Brings the stores to the entry's values, raising only: what is already there stays. On a replay, prizes
    /// already owned are not handed over (nor put in use) again.
    /// </summary>
    public static void Apply(Entry entry, CareerGameMode ladder, bool replay = false)
    {
        var backend = CareerBackend.instance;
        var stage = backend.createOrGetStage(entry.stage);
        stage.stars = Math.Max(stage.stars, Math.Clamp(entry.stars, 0, CareerBackend.MaxStars));
        stage.timesPlayed = Math.Max(stage.timesPlayed, entry.timesPlayed);
        backend.Save();
        Step(2);

        var profile = PlayerSettings.instance;
        if (entry.score > profile.Model.score || entry.balls > profile.Model.coins)
        {
            profile.Model.score = Math.Max(profile.Model.score, entry.score);
            profile.Model.coins = Math.Max(profile.Model.coins, entry.balls);
            profile.Save();
        }
        Step(3);

        if (entry.prizesOfGroup != null)
        {
            var group = ladder.groups.Find(g => g.name == entry.prizesOfGroup);
            if (group != null) CareerGameMode.OpenPrizes(replay ? group.prizes.Where(p => !IsOwned(p)).ToList() : group.prizes);
        }
        Step(4);
    }

    private static bool IsOwned(CareerGameMode.CareerPrize prize)
    {
        var shop = ShopItems.instance;
        ShopItem? item = prize.prizeType switch
        {
            CareerGameMode.PrizeType.ShopItemShoe => shop?.GetShoe(prize.shopItemIndex),
            CareerGameMode.PrizeType.ShopItemRacket => shop?.GetRacket(prize.shopItemIndex),
            _ => null,
        };
        return item == null || PlayerInventory.instance.isOwned(item);
    }
}

/// <summary>The reader and writer of the noted result, made at build time (trimmed and ahead-compiled builds have no reflection).</summary>
[JsonSerializable(typeof(CareerResultJournal.Entry))]
internal sealed partial class CareerResultJournalJson : JsonSerializerContext;
