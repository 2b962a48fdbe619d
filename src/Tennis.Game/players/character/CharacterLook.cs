using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Game.Art;
using Tennis.Game.Platform;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The looks a character can wear, loaded from the asset "CharacterLook": the computer opponents' looks and the
/// ones the person can choose from. A look is a body texture plus cap, hair and bandana.
/// </summary>
public sealed class CharacterLook : AssetSingleton<CharacterLook>
{
    public List<LookDescriptor> characters = new();
    public List<LookDescriptor> humancharacters = new();

    public sealed class LookDescriptor
    {
        public string bodyTexture = CharacterFactory.DefaultBodyTexture;
        public bool usesCap;
        [JsonConverter(typeof(HexColorConverter))] public Color capColor = Color.white;
        public bool usesBandana;
        [JsonConverter(typeof(HexColorConverter))] public Color bandanaColor = Color.white;
        public bool longHair;
        [JsonConverter(typeof(HexColorConverter))] public Color hairColor = new(0.3f, 0.2f, 0.12f);
    }

    /// <summary>Dresses <paramref name="player"/> as computer opponent look <paramref name="lookIndex"/> (wrapping round the list).</summary>
    public void SetLook(int lookIndex, GameObject player) => Apply(characters, lookIndex, player);

    /// <summary>Dresses <paramref name="player"/> in the person's look <paramref name="lookIndex"/> (wrapping round the list).</summary>
    public void SetPlayerLook(int lookIndex, GameObject player) => Apply(humancharacters, lookIndex, player);

    private static void Apply(List<LookDescriptor> looks, int lookIndex, GameObject player)
    {
        if (looks.Count == 0)
        {
            Log.Warning("CharacterLook: no looks to choose from");
            return;
        }
        int n = looks.Count;
        SetLook(looks[((lookIndex % n) + n) % n], player);
    }

    /// <summary>Puts one look on a character: body texture, then cap, long hair and the bandana that fits the hair.</summary>
    public static void SetLook(LookDescriptor look, GameObject player)
    {
        var root = player.transform;
        var body = root.FindDeep(CharacterFactory.BodyName);
        var cap = root.FindDeep(CharacterFactory.CapName);
        var hair = root.FindDeep(CharacterFactory.HairName);
        var shortHairBandana = root.FindDeep(CharacterFactory.ShortHairBandanaName);
        var longHairBandana = root.FindDeep(CharacterFactory.LongHairBandanaName);

        // The kit is painted only for a body that wears it: a stand-in without one (the simulator's) needs none.
        var bodyRenderer = body?.gameObject.GetComponent<MeshRenderer>();
        if (bodyRenderer != null)
        {
            var texture = Resources.Load<Texture2D>(CharacterTextures.Prefix + look.bodyTexture);
            if (texture == null) Log.Warning("CharacterLook: no body texture " + CharacterTextures.Prefix + look.bodyTexture);
            else
            {
                bodyRenderer.material.mainTexture = texture;
                bodyRenderer.material.textureName = texture.name;
            }
        }

        Show(cap, look.usesCap, look.capColor);
        Show(hair, look.longHair, look.hairColor);
        var used = look.longHair ? longHairBandana : shortHairBandana;
        var unused = look.longHair ? shortHairBandana : longHairBandana;
        Show(used, look.usesBandana, look.bandanaColor);
        unused?.gameObject.SetActive(false);
    }

    private static void Show(Transform? part, bool active, Color color)
    {
        if (part == null) return;
        part.gameObject.SetActive(active);
        var r = part.gameObject.GetComponent<MeshRenderer>();
        if (active && r != null) r.material.color = color;
    }
}

/// <summary>Reads and writes colours as "#rrggbb" (or "#rrggbbaa") strings; anything unreadable becomes white.</summary>
public sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            reader.Skip();
            return Color.white;
        }
        var text = reader.GetString() ?? "";
        try { return Color.FromHex(text); }
        catch (FormatException) { return Color.white; }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        var hex = $"#{value.R8:x2}{value.G8:x2}{value.B8:x2}";
        writer.WriteStringValue(value.A8 == 255 ? hex : hex + $"{value.A8:x2}");
    }
}
