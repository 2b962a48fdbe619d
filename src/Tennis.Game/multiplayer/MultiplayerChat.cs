namespace Tennis.Game.Multiplayer;

/// <summary>
/// The chat of an online match: after a point two phrase buttons are offered at the foot of the screen, and a
/// phrase sent or received shows for a few seconds beside the name of the player who said it.
/// </summary>
public sealed class MultiplayerChat : Component, IOnlineChat
{
    public const string FirstButtonName = "ChatPhrase1";
    public const string SecondButtonName = "ChatPhrase2";

    public UIButton first = null!, second = null!;
    public UILabel firstLabel = null!, secondLabel = null!;
    /// <summary>Texts over the players: index 0 the person's, 1 the opponent's.</summary>
    public readonly UILabel[] said = new UILabel[2];
    private readonly float[] _hideAt = new float[2];

    public event Action<string>? onMessageButton;

    public bool buttonsShown => first.gameObject.activeSelf;

    public void showMessageButtons(string? a, string? b)
    {
        firstLabel.text = a ?? "";
        secondLabel.text = b ?? "";
        first.gameObject.SetActive(true);
        second.gameObject.SetActive(true);
    }

    public void hideMessageButtons()
    {
        first.gameObject.SetActive(false);
        second.gameObject.SetActive(false);
    }

    public void Press(int index) => onMessageButton?.Invoke(index == 0 ? firstLabel.text : secondLabel.text);

    /// <summary>Shows <paramref name="text"/> for the player of <paramref name="tag"/> for <paramref name="seconds"/> of real time.</summary>
    public void SetTextToPlayer(int tag, string? text, float seconds)
    {
        if (tag is < 0 or > 1) return;
        said[tag].text = text ?? "";
        said[tag].gameObject.SetActive(true);
        _hideAt[tag] = Time.unscaledTime + seconds;
    }

    protected override void Update()
    {
        for (int i = 0; i < 2; i++)
            if (said[i].gameObject.activeSelf && Time.unscaledTime >= _hideAt[i]) said[i].gameObject.SetActive(false);
    }

    public static MultiplayerChat Build(Transform root)
    {
        var holder = new GameObject("MultiplayerChat", root);
        var chat = holder.AddComponent<MultiplayerChat>();
        var panel = UIBuild.Panel(holder.transform, "ChatPanel", 60);
        var size = new Vector2(300, 56);
        chat.first = UIBuild.Button(panel.transform, FirstButtonName, "btn-blue", "", new Vector2(-170, -300), size, () => chat.Press(0), 22, 2);
        chat.second = UIBuild.Button(panel.transform, SecondButtonName, "btn-blue", "", new Vector2(170, -300), size, () => chat.Press(1), 22, 2);
        chat.firstLabel = chat.first.GetComponentInChildren<UILabel>()!;
        chat.secondLabel = chat.second.GetComponentInChildren<UILabel>()!;
        chat.said[0] = Said(panel.transform, "SaidByMe", new Vector2(-380, -220));
        chat.said[1] = Said(panel.transform, "SaidByOpponent", new Vector2(380, 200));
        chat.hideMessageButtons();
        return chat;
    }

    private static UILabel Said(Transform parent, string name, Vector2 at)
    {
        var label = UIBuild.Label(parent, name, "", at, 28, new Color(1f, 0.97f, 0.75f), UILabel.BoldFont, 3);
        label.effect = LabelEffect.Outline;
        label.effectColor = new Color(0f, 0f, 0f, 0.8f);
        label.gameObject.SetActive(false);
        return label;
    }
}
