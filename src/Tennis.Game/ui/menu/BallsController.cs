using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Menu;

/// <summary>The balls counter of the menus: the player's balance; a click opens the shop.</summary>
public sealed class BallsController : Component
{
    public UILabel? ballsCount;
    public UISprite? exclamation;
    private int _shown = int.MinValue;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        int coins = PlayerSettings.instance.Model.coins;
        if (coins == _shown || ballsCount == null) return;
        _shown = coins;
        ballsCount.text = coins + " (Ball)";
    }

    /// <summary>A pill with the balance and the ball icon under <paramref name="parent"/>; clicking it calls <paramref name="onClick"/>.</summary>
    public static BallsController Build(Transform parent, Action onClick)
    {
        var button = UIBuild.Button(parent, "Balls", "panel-pill", " ", Vector2.Zero, new Vector2(220, 64), onClick, 30, 2);
        var counter = button.gameObject.AddComponent<BallsController>();
        var label = UIBuild.Label(button.transform, "Count", "", new Vector2(0, 2), 30, GameLook.Gold, UILabel.BoldFont, 6);
        label.effect = LabelEffect.Outline;
        label.effectColor = GameLook.OutlineColor;
        counter.ballsCount = label;
        return counter;
    }
}
