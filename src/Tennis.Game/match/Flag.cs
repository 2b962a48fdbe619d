using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>Court scenery that flies the opponent's country flag; without a known country or picture it is hidden.</summary>
public sealed class Flag : Component
{
    /// <summary>The renderer whose material shows the flag; the object's own one when not set.</summary>
    public MeshRenderer? flagRenderer;

    protected override void Awake()
    {
        flagRenderer ??= GetComponent<MeshRenderer>();
        int flag = MatchController.InitParameters.player2Flag;
        var country = GameConstants.instance?.countries.Find(c => (int)c.flag == flag);
        var texture = country == null ? null : Resources.Load<Texture2D>("Flags/" + country.spriteName);
        if (texture == null || flagRenderer == null)
        {
            transform.position = new Vector3(0f, -100f, 0f);
            transform.localScale = Vector3.Zero;
            return;
        }
        flagRenderer.material.mainTexture = texture;
        // Flags keep their own proportions (the UK's is twice as wide as high).
        var s = transform.localScale;
        transform.localScale = new Vector3(s.Y * texture.width / texture.height, s.Y, s.Z);
    }
}
