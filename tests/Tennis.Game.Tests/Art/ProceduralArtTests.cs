/*
 * Judges the painted textures by their pixels, loading most of them by name through Resources as
 * the game does. Flags are checked for proportions and for sample colours at given points; courts
 * and scenery for size, repeat and seams. Two paintings of the whole library must also agree byte
 * for byte. The helpers at the end measure column differences, read sizes and compare colours with
 * a small tolerance.
 */
using Tennis.Game.Art.Flags;
using Tennis.Game.Art;
using Tennis.Game.Progression;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.Tests.Art;

public class ProceduralArtTests : GameTestBase
{
    /// <summary>
    /// Built from the enum itself, so a newly added country is tested without a change here.
    /// </summary>
    public static TheoryData<GameConstants.Flags> Countries()
    {
        var data = new TheoryData<GameConstants.Flags>();
        foreach (var flag in Enum.GetValues<GameConstants.Flags>()) data.Add(flag);
        return data;
    }

    [Theory]
    [MemberData(nameof(Countries))]
    public void Every_country_has_a_flag_texture_of_its_true_proportions(GameConstants.Flags country)
    {
        string name = "Flags/" + country.ToString().ToLowerInvariant() + "-flag";
        // Single throws when a country has no design or more than one, so this lookup is a check
        // as well.
        var design = FlagArt.designs.Single(d => d.country == country);

        var texture = Resources.Load<Texture2D>(name);

        Assert.NotNull(texture);
        Assert.Equal(name, texture.name);
        Assert.Equal(FlagDesign.TextureHeight, texture.height);
        // The width is a whole number of pixels, so the ratio can only come near the design's;
        // hence the tolerance.
        Assert.Equal(design.unitsWide / design.unitsHigh, texture.width / (float)texture.height, 0.01f);
    }

    // Points as fractions of the width and height, from the top left.
    [Theory]
    [InlineData("japan", 0.5f, 0.5f, "#BC002D")]
    [InlineData("japan", 0.1f, 0.1f, "#FFFFFF")]
    [InlineData("france", 0.05f, 0.05f, "#002395")]
    [InlineData("france", 0.95f, 0.5f, "#ED2939")]
    [InlineData("germany", 0.5f, 0.1f, "#000000")]
    [InlineData("germany", 0.5f, 0.9f, "#FFCE00")]
    [InlineData("sweden", 0.375f, 0.1f, "#FECC00")]     // the upright of the cross, towards the hoist
    [InlineData("sweden", 0.8f, 0.5f, "#FECC00")]
    [InlineData("sweden", 0.1f, 0.1f, "#006AA7")]
    [InlineData("denmark", 0.7f, 0.5f, "#FFFFFF")]
    [InlineData("denmark", 0.7f, 0.2f, "#C8102E")]
    [InlineData("uk", 0.5f, 0.1f, "#C8102E")]            // St George's cross
    [InlineData("uk", 0.15f, 0.12f, "#FFFFFF")]          // the broad white above the diagonal in the hoist top
    [InlineData("uk", 0.17f, 0.21f, "#C8102E")]          // the red saltire just below it
    [InlineData("uk", 0.83f, 0.79f, "#C8102E")]          // and, turned about, above it in the fly bottom
    [InlineData("uk", 0.2f, 0.08f, "#012169")]
    [InlineData("us", 0.95f, 0.03f, "#B22234")]          // top stripe red
    [InlineData("us", 0.95f, 0.97f, "#B22234")]          // bottom stripe red
    [InlineData("us", 0.005f, 0.02f, "#3C3B6E")]         // canton corner, clear of the stars
    [InlineData("czech", 0.1f, 0.5f, "#11457E")]
    [InlineData("czech", 0.9f, 0.2f, "#FFFFFF")]
    [InlineData("canada", 0.1f, 0.5f, "#D80621")]
    [InlineData("canada", 0.5f, 0.5f, "#D80621")]        // the heart of the leaf
    [InlineData("canada", 0.35f, 0.9f, "#FFFFFF")]
    [InlineData("china", 0.1667f, 0.25f, "#FFDE00")]     // the centre of the large star
    [InlineData("vietnam", 0.5f, 0.5f, "#FFFF00")]
    [InlineData("brazil", 0.5f, 0.2f, "#FFDF00")]
    [InlineData("brazil", 0.5f, 0.4f, "#002776")]
    [InlineData("india", 0.5f, 0.1f, "#FF9933")]
    [InlineData("korea", 0.5f, 0.35f, "#CD2E3A")]
    [InlineData("korea", 0.5f, 0.65f, "#0047A0")]
    [InlineData("australia", 0.25f, 0.75f, "#FFFFFF")]   // the Commonwealth Star
    [InlineData("australia", 0.75f, 0.5f, "#012169")]
    [InlineData("spain", 0.5f, 0.5f, "#F1BF00")]
    [InlineData("malaysia", 0.9f, 0.03f, "#CC0001")]
    [InlineData("singapore", 0.5f, 0.8f, "#FFFFFF")]
    public void Flags_show_their_colours_where_they_belong(string country, float fx, float fy, string hex)
    {
        var texture = Resources.Load<Texture2D>("Flags/" + country + "-flag")!;

        // The cast rounds down, so fractions must stay below 1: a fraction of 1 would give the
        // column just past the right edge.
        var actual = texture.GetPixel((int)(fx * texture.width), (int)(fy * texture.height));

        var expected = Color.FromHex(hex);
        Assert.True(Close(expected, actual), $"{country} at ({fx}, {fy}) is {Hex(actual)}, expected {hex}");
    }

    [Fact]
    public void Court_surfaces_and_scenery_tile_and_have_their_sizes()
    {
        foreach (var surface in new[] { "hard", "clay", "grass", "indoor" })
        {
            var court = Resources.Load<Texture2D>("Court/" + surface)!;
            // The third value is the repeat flag, which a surface needs to be laid out in tiles.
            Assert.Equal((256, 256, true), (court.width, court.height, court.repeat));
        }
        Assert.NotNull(Resources.Load<Texture2D>("Court/hard-runoff"));
        foreach (var pose in new[] { "Scenery/crowd", "Scenery/crowd-fidget", "Scenery/crowd-cheer" })
            Assert.Equal((512, 640), Size(pose));
        Assert.Equal((512, 256), Size("Scenery/sky"));
        Assert.True(Resources.Load<Texture2D>("Scenery/banner")!.repeat);
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        // Textures from the shared library are compared with a second library painted from
        // scratch. The item pictures are added to the second one separately, because each name in
        // the shared library must be found there too; an unknown name gives null and the
        // comparison would throw.
        var painted = ProceduralArt.library.names.Select(n => ProceduralArt.library.Get(n)!).ToList();
        var again = ProceduralArt.CreateLibrary();
        ItemPictures.AddTo(again);

        foreach (var texture in painted)
            Assert.True(texture.pixels.AsSpan().SequenceEqual(again.Get(texture.name)!.pixels), texture.name + " differs between paintings");
    }

    [Fact]
    public void Tileable_textures_join_without_a_seam()
    {
        foreach (var name in new[] { "Court/hard", "Court/clay", "Court/grass", "Court/indoor", "Scenery/crowd", "Scenery/crowd-fidget", "Scenery/crowd-cheer", "Scenery/sky", "Scenery/banner" })
        {
            // Two neighbouring columns in the middle set the scale for the seam between the last
            // column and the first. If the middle pair differs by 4, the seam may differ by up to
            // 2.5 * 4 + 1 = 11. The added 1 leaves some room where the middle is perfectly flat
            // and its difference is 0.
            var t = Resources.Load<Texture2D>(name)!;
            // Across the wrap, neighbouring columns differ no more than neighbours inside the image do.
            Assert.True(ColumnDifference(t, t.width - 1, 0) <= 2.5f * ColumnDifference(t, t.width / 2 - 1, t.width / 2) + 1f, name);
        }
    }

    /// <summary>
    /// Sums the red, green and blue differences down both columns and averages them per row, in
    /// steps of 0 to 255. One channel that is off by one step in every row gives 1. Alpha is left
    /// out.
    /// </summary>
    private static float ColumnDifference(Texture2D t, int a, int b)
    {
        float sum = 0;
        for (int y = 0; y < t.height; y++)
        {
            Color p = t.GetPixel(a, y), q = t.GetPixel(b, y);
            sum += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
        }
        return sum / t.height * 255f;
    }

    private static (int, int) Size(string name)
    {
        var t = Resources.Load<Texture2D>(name)!;
        return (t.width, t.height);
    }

    /// <summary>
    /// The tolerance of 0.02 per channel allows 5 steps of 255 (0.0196) but not 6 (0.0235). Alpha
    /// is not compared.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;

    private static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";
}
