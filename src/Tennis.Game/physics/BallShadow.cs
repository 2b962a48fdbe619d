/*
 * Create puts the disc on an object of its own rather than under the ball, and LateUpdate then
 * moves, sizes and fades it each frame, or destroys it once the ball is gone.
 */
namespace Tennis.Game.Physics;

/// <summary>A soft dark disc on the court under the ball: smaller and fainter the higher the ball flies.</summary>
public sealed class BallShadow : Component
{
    private const float LiftAboveCourt = 0.006f; // above the court's painted lines
    private const float FadeHeight = 6f;
    private const float Alpha = 0.7f;  // dark enough to read on clay and grass

    private Ball? _ball;
    private MeshRenderer _renderer = null!;

    public static BallShadow Create(Ball ball)
    {
        var go = new GameObject("BallShadow");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.disc;
        renderer.material = new Material(new Color(0.02f, 0.03f, 0.02f, Alpha)) { unlit = true, transparent = true, castsShadow = false };
        renderer.sortingOrder = 5;
        var shadow = go.AddComponent<BallShadow>();
        shadow._ball = ball;
        shadow._renderer = renderer;
        return shadow;
    }

    protected override void LateUpdate()
    {
        if (_ball == null || _ball.isDestroyed)
        {
            World.Destroy(gameObject);
            return;
        }
        float ground = _ball.table?.tabletopy ?? 0f;
        var p = _ball.transform.position;
        float height = p.Y - ground;
        // Hidden once the ball's centre is half a radius or more below the court, as when it is
        // parked there, or while its object is inactive.
        bool visible = height > -0.5f * _ball.myRadius && _ball.gameObject.activeInHierarchy;
        _renderer.enabled = visible;
        if (!visible) return;
        // At a height of 3 this gives 0.5; from 3.6 up it stays at 0.4, so a high ball keeps a
        // disc of 76% size and 0.28 alpha.
        float fade = Math.Clamp(1f - height / FadeHeight, 0.4f, 1f);
        transform.position = new Vector3(p.X, ground + LiftAboveCourt, p.Z);
        float size = _ball.myRadius * 2.2f * (0.6f + 0.4f * fade);
        transform.localScale = new Vector3(size, 1f, size);
        _renderer.material.color = _renderer.material.color.WithAlpha(Alpha * fade);
    }
}
