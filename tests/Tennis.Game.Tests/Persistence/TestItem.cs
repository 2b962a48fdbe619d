using Tennis.Game.Persistence;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>A shop item as the profile sees it.</summary>
internal sealed record TestItem(ItemType type, int index, int price, string? id = null) : IPlayerItem;

internal static class SavedProfiles
{
    public static PlayerModel FromBase64(string text) => new ProtoSerializer().FromBytes<PlayerModel>(Convert.FromBase64String(text));
}
