using Tennis.Game.MatchUI;
using Tennis.Game.Physics;

namespace Tennis.Game.UI.Menu;

/// <summary>A hand that glides onto a button and taps it again and again: the menu's hint for a new player.</summary>
public sealed class PointTo : Component
{
    public UISprite? hand;
    public UISprite? pointer;
    public Transform? pointToTransform;
    /// <summary>Where the hand starts from, relative to the target, in the menu's screen units.</summary>
    public Vector3 displaceWorld;
    public float time;
    public int direction = 1;
    private float _rippleTime = -1f;

    public void StartPointing(Transform target, Vector3 offset)
    {
        pointToTransform = target;
        displaceWorld = offset;
        time = 0f;
        direction = 1;
        gameObject.SetActive(true);
        Place();
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        if (pointToTransform == null) return;
        time += Time.unscaledDeltaTime * direction;
        if (time > 1f) { direction = -1; _rippleTime = 0f; }
        else if (time < 0f) direction = 1;
        Place();
        AnimateRipple();
    }

    private void Place()
    {
        if (pointToTransform == null || hand == null) return;
        float h = Math.Clamp(MathEx.Hermite(Math.Clamp(time, 0f, 1f)), 0f, 1f);
        // The hand and the ripple are children of this object, which sits on the target; the offset is in screen units.
        transform.position = pointToTransform.position;
        hand.transform.localPosition = displaceWorld * (1f - h) + RestingPlace();
    }

    /// <summary>
    /// Where the hand rests: beside the target's right end, the finger pointing left at its edge, so that the
    /// label stays readable. The tap's ripple starts at the fingertip.
    /// </summary>
    private Vector3 RestingPlace()
    {
        var widget = pointToTransform?.gameObject.GetComponent<UIWidget>();
        float edge = (widget?.width ?? 0f) / 2f + 4f;
        if (pointer != null) pointer.transform.localPosition = new Vector3(edge, 0f, 0f);
        // The painted finger points up from the hand's top left; turned a quarter to the left its tip lies
        // 42 units left of and 9 below the hand's centre.
        return new Vector3(edge + 42f, 9f, 0f);
    }

    /// <summary>The tap: a ring grows and fades for half a second, then rests hidden for half a second.</summary>
    private void AnimateRipple()
    {
        if (pointer == null) return;
        if (_rippleTime < 0f) { pointer.alpha = 0f; return; }
        _rippleTime += Time.unscaledDeltaTime;
        float t = Math.Clamp(_rippleTime / 0.5f, 0f, 1f);
        pointer.transform.localScale = new Vector3(1f + 3f * t, 1f + 3f * t, 1f);
        pointer.alpha = 0.5f * (1f - t);
        if (_rippleTime > 1f) { _rippleTime = -1f; pointer.transform.localScale = Vector3.One; }
    }

    public static PointTo Build(Transform parent)
    {
        HudSprites.EnsureRegistered();
        var go = UIBuild.Child(parent, "PointTo", Vector2.Zero);
        var p = go.AddComponent<PointTo>();
        p.pointer = UIBuild.Sprite(go.transform, "Ripple", HudSprites.Ring, Vector2.Zero, new Vector2(70, 70), new Color(1f, 1f, 1f, 0f), 40);
        p.hand = UIBuild.Sprite(go.transform, "Hand", HudSprites.Hand, Vector2.Zero, new Vector2(90, 90), Color.white, 41);
        p.hand.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        go.SetActive(false);
        return p;
    }
}
