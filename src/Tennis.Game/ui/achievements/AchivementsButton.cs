/*
 * Puts a green button into a menu and passes its clicks to SocialAuthentication.ShowAchivements;
 * Build creates the button, adds this component to the same object and subscribes OnClick.
 */
using Tennis.Game.Online;

namespace Tennis.Game.UI.Achievements;

/// <summary>The menus' button to the list of achievements.</summary>
public sealed class AchivementsButton : Component
{
    public const string Caption = "Achivements";

    public void OnClick() => SocialAuthentication.ShowAchivements();

    public static AchivementsButton Build(Transform parent, Vector2 pos, Vector2 size)
    {
        var button = UIBuild.Button(parent, "Achivements", "btn-green", Caption, pos, size, null, 28, 2);
        var component = button.gameObject.AddComponent<AchivementsButton>();
        button.onClick += component.OnClick;
        return component;
    }
}
