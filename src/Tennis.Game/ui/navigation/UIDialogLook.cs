/*
 * Constructs the widget tree of a question dialog and hands its labels, button objects and layer
 * to a UIDialog component. Build creates the holder, then the panel with its backdrop and window,
 * then the four buttons through the Button helper, and switches the panel object off at the end.
 * The UIDialog sits on the holder above that object, so hiding the panel leaves the component's
 * own object active.
 */
namespace Tennis.Game.UI.Navigation;

/// <summary>Builds the dialog's widgets: a dimmed backdrop, a cream window with a blue title bar, and its buttons.</summary>
public static class UIDialogLook
{
    public const int PanelDepth = 100;
    public const float ButtonSpacing = 125f;

    private static readonly Vector2 WindowSize = new(600, 320);
    private static readonly Vector2 ButtonSize = new(220, 68);
    private static readonly Color Ink = new(0.14f, 0.18f, 0.26f);

    /// <summary>Creates the dialog under <paramref name="root"/>, hidden until a question is shown.</summary>
    public static UIDialog Build(Transform root)
    {
        var holder = new GameObject("Dialog", root);
        var dialog = holder.AddComponent<UIDialog>();

        var panel = UIBuild.Panel(holder.transform, "DialogLayer", PanelDepth);
        panel.modal = true;
        var layerObject = panel.gameObject;
        var layer = layerObject.AddComponent<UIDialogLayer>();
        dialog.layer = layerObject;

        // Wide enough to dim any window shape; its collider keeps clicks from reaching the screen below.
        var dim = UIBuild.Sprite(layerObject.transform, "Backdrop", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.02f, 0.04f, 0.08f, 0.6f));
        dim.gameObject.AddComponent<UICollider>();

        var window = UIBuild.Child(layerObject.transform, "Window", new Vector2(0, 10)).transform;
        layer.window = window;
        // Y counts from the window's centre, so the upper edge is 320 / 2 = 160 and the 68-high
        // title bar, centred at 126, spans 92 to 160.
        float top = WindowSize.Y / 2;
        UIBuild.Sprite(window, "Shadow", "shadow", new Vector2(8, -12), WindowSize + new Vector2(40, 40), new Color(0, 0, 0, 0.5f), 1, SpriteType.Sliced);
        UIBuild.Sprite(window, "Background", "panel", Vector2.Zero, WindowSize, depth: 2, type: SpriteType.Sliced);
        UIBuild.Sprite(window, "HeaderBack", "panel-header", new Vector2(0, top - 34), new Vector2(WindowSize.X, 68), depth: 3, type: SpriteType.Sliced);

        var header = UIBuild.Label(window, "Header", "", new Vector2(0, top - 34), 32, Color.white, UILabel.BoldFont, 4);
        header.effect = LabelEffect.Outline;
        header.effectColor = new Color(0.07f, 0.2f, 0.42f, 0.9f);
        header.effectDistance = new Vector2(2, 2);
        header.overflow = LabelOverflow.ShrinkContent;
        header.size = new Vector2(WindowSize.X - 40, 56);
        dialog.headerLabel = header;

        var text = UIBuild.Label(window, "Text", "", new Vector2(0, 8), 26, Ink, depth: 4);
        text.overflow = LabelOverflow.ShrinkContent;
        // Centred at 8, a height of 130 spans 73 to -57, which stays clear of the title bar (from
        // 92) and the buttons (from -68); longer text shrinks instead of running into them.
        text.size = new Vector2(WindowSize.X - 70, 130);
        text.lineSpacing = 4;
        dialog.textLabel = text;

        // -160 + 58 = -102, so the 68-high buttons end 24 above the window's lower edge. All four
        // are built at x 0, on top of one another.
        float buttonY = -top + 58;
        (dialog.yesObject, dialog.yesLabel) = Button(window, "Yes", "btn-green", buttonY, dialog.OnOk);
        (dialog.signInObject, _) = Button(window, "SignIn", "btn-blue", buttonY, dialog.OnOk, "Sign In");
        (dialog.okObject, dialog.okLabel) = Button(window, "Ok", "btn-green", buttonY, dialog.OnOk);
        (dialog.noObject, dialog.noLabel) = Button(window, "No", "btn-red", buttonY, dialog.OnCancel);

        // Switched off last: the parts are put together while the object is active, including the
        // label lookup in Button, which does not ask for inactive objects.
        layerObject.SetActive(false);
        return dialog;
    }

    private static (GameObject, UILabel) Button(Transform window, string name, string sprite, float y, Action onClick, string caption = "")
    {
        var button = UIBuild.Button(window, name, sprite, caption, new Vector2(0, y), ButtonSize, onClick, 30, 5);
        var label = button.GetComponentInChildren<UILabel>()!;
        label.overflow = LabelOverflow.ShrinkContent;
        // 196 by 52, a margin of 12 at the sides and 8 above and below; a longer caption shrinks
        // to fit.
        label.size = ButtonSize - new Vector2(24, 16);
        return (button.gameObject, label);
    }
}
