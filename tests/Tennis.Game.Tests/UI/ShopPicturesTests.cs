/*
 * Checks the pictures that ItemPictures names for shop items. Catalogue items must use their own
 * sprite name, while an item whose sprite has no picture gets one chosen from its other data.
 * Pictures are loaded and compared by their pixels, so two files with different names but the same
 * image fail.
 */
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.Tests.UI;

/// <summary>The shop's painted item pictures.</summary>
public sealed class ShopPicturesTests : GameTestBase
{
    [Fact]
    public void Every_catalogue_item_has_a_picture_of_its_own_and_no_two_of_a_kind_look_alike()
    {
        foreach (var type in Enum.GetValues<ItemType>())
        {
            var items = ShopItems.instance!.ItemsOf(type);
            var pictures = items.Select(i => Resources.Load<Texture2D>(ItemPictures.PictureFor(i))!).ToList();

            Assert.Equal(items.Select(i => i.spriteName), items.Select(ItemPictures.PictureFor));
            Assert.All(pictures, p => Assert.Equal((ItemPictures.Width, ItemPictures.Height), (p.width, p.height)));
            // The hashes of the pixels stand for the pictures: if two are equal, the distinct
            // count falls below the number of items.
            Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(p.pixels))).Distinct().Count());
        }
    }

    [Theory]
    [InlineData(ItemType.Court, "court-missing", "court-clay")]
    [InlineData(ItemType.Clothes, "look-missing", "look-3")]
    [InlineData(ItemType.Racket, "racket-missing", "racket-club")]
    public void An_item_without_a_painted_sprite_is_drawn_from_what_it_is(ItemType type, string spriteName, string picture)
    {
        // The sprite names have no picture, so the texture name clay leads to court-clay and look
        // index 3 to look-3.
        ShopItem item = type switch
        {
            ItemType.Court => new CourtItem { spriteName = spriteName, textureName = "clay" },
            ItemType.Clothes => new LookItem { spriteName = spriteName, lookIndex = 3 },
            _ => new RacketItem { spriteName = spriteName },
        };
        item.Init(1);

        Assert.Equal(picture, ItemPictures.PictureFor(item));
    }
}
