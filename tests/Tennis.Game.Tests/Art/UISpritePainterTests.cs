/*
 * Checks the UI sprites painted in code: each catalogue entry must give a usable texture, and
 * registering them must not replace a sprite already held under the same name.
 */
using Tennis.Game.Art;

namespace Tennis.Game.Tests.Art;

[Collection(GameContext.Name)]
public sealed class UISpritePainterTests
{
    [Fact]
    public void Every_painted_sprite_has_visible_pixels_and_borders_that_leave_a_stretchable_middle()
    {
        foreach (var (name, paint, border) in UISpritePainter.Catalogue())
        {
            var tex = paint();
            Assert.Equal(name, tex.name);
            bool anyVisible = false;
            // Starts at 3 and steps by 4 to read only the alpha byte of each pixel.
            for (int i = 3; i < tex.pixels.Length && !anyVisible; i += 4) anyVisible = tex.pixels[i] > 0;
            Assert.True(anyVisible, name + " is blank");
            // The border is taken from both sides, so a border of 8 needs a shorter side of at
            // least 17.
            Assert.True(2 * border < Math.Min(tex.width, tex.height), name + " has no middle to stretch");
        }
    }

    [Fact]
    public void Registering_keeps_sprites_that_are_already_registered()
    {
        var mine = new Tennis.Engine.Texture2D("btn-green", 2, 2);
        SpriteRegistry.Register("btn-green", mine);
        // The registry is shared, so it is emptied even when an assertion fails.
        try
        {
            UISpritePainter.RegisterAll();
            Assert.Same(mine, SpriteRegistry.Find("btn-green")!.texture);
            Assert.NotNull(SpriteRegistry.Find(UISpritePainter.BallIcon));
        }
        finally { SpriteRegistry.Clear(); }
    }
}
