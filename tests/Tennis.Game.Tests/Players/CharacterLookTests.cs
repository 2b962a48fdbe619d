/*
 * Checks the built character and the looks applied to it: named parts, height, body texture, hair,
 * headwear and colours. CharacterFactory.Create supplies a complete figure, CharacterLook.SetLook
 * changes it in place, and the tests then find parts by name and read their materials or active
 * state. The names are thus a contract between the factory, the looks and the rest of the game.
 * Looks come either from the Look helper or from the authored data.
 */
using Tennis.Game.Art;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Tests;

public class CharacterLookTests : GameTestBase
{
    /// <summary>
    /// Hair, bandana and cap get different colours, so a colour put on the wrong part is noticed.
    /// </summary>
    private static CharacterLook.LookDescriptor Look(string texture, bool longHair = false, bool bandana = false, bool cap = false) => new()
    {
        bodyTexture = texture,
        longHair = longHair,
        hairColor = Color.FromHex("#402010"),
        usesBandana = bandana,
        bandanaColor = Color.FromHex("#ff0000"),
        usesCap = cap,
        capColor = Color.FromHex("#0000ff"),
    };

    private static Material BodyMaterial(GameObject c) => c.transform.Find(CharacterFactory.BodyName)!.gameObject.GetComponent<MeshRenderer>()!.material;
    /// <summary>
    /// Reads the part's own active flag, so it tells whether the look switched that part on.
    /// </summary>
    private static bool Shown(GameObject c, string part) => c.transform.FindDeep(part)!.gameObject.activeSelf;

    [Fact]
    public void A_character_has_every_named_part_the_game_looks_for()
    {
        var c = CharacterFactory.Create();
        Assert.NotNull(c.GetComponent<Animator>()?.controller);
        Assert.NotNull(c.transform.Find("Player")?.gameObject.GetComponent<MeshRenderer>());
        // The racket has to be reachable both by its direct path and by a deep search, so another
        // part named "Racket" found earlier would break the second lookup.
        Assert.NotNull(c.transform.Find("Racket/RacketCenter"));
        Assert.NotNull(c.transform.FindDeep("Racket")?.Find("RacketCenter"));
        foreach (var name in new[] { "Cap", "Hair", "Bandana001", "Bandana", "Bip001 L Finger1" })
            Assert.NotNull(c.transform.FindDeep(name));
        // The ball is parented to the palm at zero offset: it must not be scaled there.
        Assert.Equal(Vector3.One, c.transform.FindDeep("Bip001 L Finger1")!.lossyScale);
    }

    [Fact]
    public void The_body_stands_about_one_point_eight_metres_tall_on_the_ground_in_its_stance()
    {
        var c = CharacterFactory.Create();
        c.transform.position = new Vector3(2f, 0f, -12f);
        // Lets the animator put the body into its stance before it is measured.
        HeadlessHost.Run(10);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var r in c.GetComponentsInChildren<MeshRenderer>())
        {
            // The racket is left out, as it could reach above the head or below the feet and
            // distort the height.
            if (r.transform.IsChildOf(c.transform.Find("Racket")!)) continue;
            var m = r.transform.localToWorldMatrix;
            foreach (var v in r.mesh!.vertices)
            {
                // Takes each vertex into world space, so the pose and the placing of every part
                // count towards the height.
                float y = Vector3.Transform(v, m).Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        Assert.InRange(low, -0.03f, 0.03f);
        // Knees bent in the ready stance: a little under the standing height.
        Assert.InRange(high, 1.6f, 1.85f);
    }

    [Fact]
    public void Every_body_part_wears_the_body_texture_a_look_sets()
    {
        var c = CharacterFactory.Create();
        CharacterLook.SetLook(Look("ocean-blue"), c);
        var body = BodyMaterial(c);
        Assert.Equal("Characters/ocean-blue", body.ResolveTexture()?.name);
        foreach (var part in new[] { "Chest", "RightElbow", "LeftThigh", "RightFoot", "Head" })
            Assert.Same(body, c.transform.FindDeep(part)!.gameObject.GetComponent<MeshRenderer>()!.material);
    }

    /// <summary>
    /// The list has five looks: 7 wraps to 2, 5 to 0, and -1 to the last one, 4.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(-1, 4)]
    public void A_look_index_wraps_round_the_list(int index, int applied)
    {
        var looks = new CharacterLook();
        for (int i = 0; i < 5; i++) looks.characters.Add(Look(CharacterTextures.designs[i].name));
        // The second list is the first one reversed, so that SetPlayerLook reading the wrong list
        // shows up. For index 4 the two expected textures are those of designs 4 and 0; only the
        // middle entry, 2, is the same in both.
        looks.humancharacters.AddRange(looks.characters.AsEnumerable().Reverse());
        var c = CharacterFactory.Create();

        looks.SetLook(index, c);
        Assert.Equal(CharacterTextures.Prefix + looks.characters[applied].bodyTexture, BodyMaterial(c).ResolveTexture()?.name);
        looks.SetPlayerLook(index, c);
        Assert.Equal(CharacterTextures.Prefix + looks.humancharacters[applied].bodyTexture, BodyMaterial(c).ResolveTexture()?.name);
    }

    /// <summary>
    /// "Bandana" goes with long hair and "Bandana001" with short hair; at most one of them is
    /// visible, and neither when the look has no bandana.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, false, false, false)]
    public void The_bandana_that_fits_the_hair_is_the_one_shown(bool longHair, bool bandana, bool longBandanaShown, bool shortBandanaShown)
    {
        var c = CharacterFactory.Create();
        // Switches hair, bandana and cap on first, so the second look also has to hide what it
        // does not use.
        CharacterLook.SetLook(Look("classic-white", longHair: true, bandana: true, cap: true), c);
        CharacterLook.SetLook(Look("classic-white", longHair, bandana), c);

        Assert.Equal(longBandanaShown, Shown(c, "Bandana"));
        Assert.Equal(shortBandanaShown, Shown(c, "Bandana001"));
        Assert.Equal(longHair, Shown(c, "Hair"));
        // The second look has no cap, so the one put on before must be gone.
        Assert.False(Shown(c, "Cap"));
        if (bandana)
        {
            var used = c.transform.FindDeep(longHair ? "Bandana" : "Bandana001")!.gameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(Color.FromHex("#ff0000"), used.material.color);
        }
    }

    [Fact]
    public void A_cap_is_shown_in_its_colour()
    {
        var c = CharacterFactory.Create();
        CharacterLook.SetLook(Look("classic-white", cap: true), c);
        Assert.True(Shown(c, "Cap"));
        // Being visible is not enough: the cap's own material must carry capColor.
        Assert.Equal(Color.FromHex("#0000ff"), c.transform.FindDeep("Cap")!.gameObject.GetComponent<MeshRenderer>()!.material.color);
    }

    [Fact]
    public void The_authored_looks_load_and_every_body_texture_is_painted()
    {
        var looks = CharacterLook.instance;
        Assert.NotNull(looks);
        Assert.True(looks!.characters.Count >= 12);
        Assert.True(looks.humancharacters.Count >= 8);
        // The first look for human players is expected to be the plain kit, so the order of that
        // list matters.
        var plain = looks.humancharacters[0];
        Assert.Equal("classic-white", plain.bodyTexture);
        Assert.False(plain.usesCap || plain.usesBandana || plain.longHair);
        // A look names its texture only by a string, and a misspelt one would otherwise come to
        // light only when it is worn.
        foreach (var look in looks.characters.Concat(looks.humancharacters))
            Assert.NotNull(Resources.Load<Texture2D>(CharacterTextures.Prefix + look.bodyTexture));
    }

    [Fact]
    public void A_missing_texture_leaves_the_body_as_it_was()
    {
        var c = CharacterFactory.Create();
        // An unknown texture name skips only the body texture. The rest of the look is still
        // applied, as the cap shows.
        CharacterLook.SetLook(Look("no-such-kit", cap: true), c);
        Assert.Equal("Characters/classic-white", BodyMaterial(c).ResolveTexture()?.name);
        Assert.True(Shown(c, "Cap"));
    }

    /// <summary>
    /// Upper and lower case hex digits are both read, with 0x80 giving 128 / 255. A colour name, a
    /// string of the wrong length and a number all become white instead of failing the whole file.
    /// </summary>
    [Theory]
    [InlineData("\"#ff8000\"", 1f, 128 / 255f, 0f)]
    [InlineData("\"#FF8000\"", 1f, 128 / 255f, 0f)]
    [InlineData("\"orange\"", 1f, 1f, 1f)]
    [InlineData("\"#12\"", 1f, 1f, 1f)]
    [InlineData("42", 1f, 1f, 1f)]
    public void Colours_read_from_hex_strings_and_anything_else_is_white(string json, float r, float g, float b)
    {
        // The test value brings its own quotation marks, which lets 42 go in as a JSON number
        // rather than a string.
        var look = System.Text.Json.JsonSerializer.Deserialize<CharacterLook.LookDescriptor>(
            "{\"capColor\": " + json + "}", EmbeddedDataProvider.JsonOptions)!;
        Assert.Equal(new Color(r, g, b), look.capColor);
    }
}
