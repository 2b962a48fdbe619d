using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// Court scenery that flies a country's flag: the opponent's in a match, the player's own behind the menus (kept
/// up to date when the player picks another country). Without a known country or picture it is hidden.
/// </summary>
public sealed class Flag : Component
{
    /// <summary>The renderer whose material shows the flag; the object's own one when not set.</summary>
    public MeshRenderer? flagRenderer;
    /// <summary>Flies the player's own flag (the menus) rather than the opponent's (a match).</summary>
    public bool playersOwnFlag;

    private Vector3 _position, _scale;
    private int _shown = -1;

    /// <summary>The country flown now.</summary>
    public int shownFlag => _shown;

    protected override void Awake()
    {
        flagRenderer ??= GetComponent<MeshRenderer>();
        _position = transform.position;
        _scale = transform.localScale;
        Show(WantedFlag());
    }

    protected override void Update()
    {
        if (!playersOwnFlag) return;
        int wanted = WantedFlag();
        if (wanted != _shown) Show(wanted);
    }

    private int WantedFlag() => playersOwnFlag ? CareerBackend.instance.Flag() : MatchController.InitParameters.player2Flag;

    private void Show(int flag)
    {
        _shown = flag;
        var country = GameConstants.instance?.countries.Find(c => (int)c.flag == flag);
        var texture = country == null ? null : Resources.Load<Texture2D>("Flags/" + country.spriteName);
        if (texture == null || flagRenderer == null)
        {
            transform.position = new Vector3(0f, -100f, 0f);
            transform.localScale = Vector3.Zero;
            return;
        }
        transform.position = _position;
        flagRenderer.material.mainTexture = texture;
        // Flags keep their own proportions (the UK's is twice as wide as high).
        transform.localScale = new Vector3(_scale.Y * texture.width / texture.height, _scale.Y, _scale.Z);
    }
}
