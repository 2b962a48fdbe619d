using Tennis.Game.Platform;

namespace Tennis.Game.UI.Navigation;

/// <summary>
/// The base of every full-screen layer and dialog: it knows whether it is the entered (front) layer and, while
/// it is, closes itself on the back key.
/// </summary>
public class UILayer : Component
{
    // Several layers can see the same key press in one frame: the one that pops first takes it, so that the layer
    // entered by that pop does not pop as well.
    private static int _backTakenFrame = -1;

    public bool escActivatesPop = true;
    public bool isEntered { get; private set; }

    static UILayer() => SingletonRegistry.Add(() => _backTakenFrame = -1);

    /// <summary>The back key went down this frame while this layer is in front, and no layer took it yet.</summary>
    public virtual bool IsBackPressed()
        => isEntered && escActivatesPop && Input.backKeyDown && _backTakenFrame != Time.frameCount;

    /// <summary>Marks this frame's back key as handled.</summary>
    protected static void TakeBackKey() => _backTakenFrame = Time.frameCount;

    protected override void Update()
    {
        if (!IsBackPressed()) return;
        TakeBackKey();
        OnBackPressed();
    }

    /// <summary>What the back key does in front: go back one layer.</summary>
    protected virtual void OnBackPressed() => NavigationManager.instance?.Pop(false);

    public virtual void OnEnter() => isEntered = true;

    public virtual void OnLeave() => isEntered = false;
}
