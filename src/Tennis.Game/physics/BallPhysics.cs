namespace Tennis.Game.Physics;

/// <summary>The authored physics of the ball and the court's surfaces: data asset "BallPhysics".</summary>
public sealed class BallPhysics
{
    public const string AssetName = "BallPhysics";

    public Vector3 gravity = Tennis.Engine.Physics.DefaultGravity;
    public float radius = 0.05f;
    public float bounciness = 0.75f;
    public float friction = 0.6f;
    public SurfaceMaterial table = new();
    public SurfaceMaterial net = new();
    public SurfaceMaterial ground = new();
    public SurfaceMaterial walls = new();
    public SurfaceMaterial stands = new();

    /// <summary>The authored asset, or these defaults when it is missing.</summary>
    public static BallPhysics Load() => Resources.Load<BallPhysics>(AssetName) ?? new BallPhysics();

    public PhysicMaterial BallMaterial() => new("Ball") { bounciness = bounciness, friction = friction };

    public sealed class SurfaceMaterial
    {
        public float bounciness = 0.5f;
        public float friction = 0.6f;
        public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

        public PhysicMaterial ToMaterial(string name) => new(name) { bounciness = bounciness, friction = friction, bounceCombine = bounceCombine };
    }
}
