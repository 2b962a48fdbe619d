using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>The countries players represent, and the character looks. Loaded from the asset "GameConstants".</summary>
public sealed class GameConstants : AssetSingletonInit<GameConstants>
{
    public enum Flags
    {
        Australia, Austria, Brazil, Canada, Denmark, France, Germany, Hungary, India, Indonesia, Italy, Japan, Malaysia,
        Poland, Romania, Russia, Singapore, Korea, Spain, Sweden, Czech, China, UK, US, Vietnam,
    }

    public sealed class Country
    {
        public Flags flag;
        public string spriteName = "";
        public string countryName = "";
    }

    public sealed class CharacterLook
    {
        public Flags flag;
        public string textureName = "";
    }

    public List<Country> countries = new();
    public List<CharacterLook> characters = new();
    public List<string> chibiTextureFilenames = new();
    public List<string> fallbackChibiTextureFilenames = new();

    /// <summary>One country per flag, in value order, with sprite names such as "uk-flag".</summary>
    public override void Init()
    {
        countries = new List<Country>();
        foreach (var flag in Enum.GetValues<Flags>())
        {
            string name = flag.ToString();
            countries.Add(new Country { flag = flag, countryName = name, spriteName = name.ToLowerInvariant() + "-flag" });
        }
    }

    /// <summary>The country of that flag value; the first country when none matches.</summary>
    public Country CountryForFlag(int flag)
    {
        foreach (var c in countries) if ((int)c.flag == flag) return c;
        return countries[0];
    }

    public Country CountryForFlag(Flags flag) => CountryForFlag((int)flag);

    /// <summary>Shows the flag's picture on a sprite; nothing happens without the asset or the sprite.</summary>
    public static void SetFlag(IFlagSprite? sprite, int flag)
    {
        var constants = instance;
        if (constants == null || sprite == null) return;
        sprite.spriteName = constants.CountryForFlag(flag).spriteName;
    }
}

/// <summary>Anything that shows a picture by sprite name (the widget toolkit's sprites implement it).</summary>
public interface IFlagSprite
{
    string? spriteName { get; set; }
}
