namespace Tennis.Game.Physics;

/// <summary>
/// The ball's object template: a yellow-green sphere with its collider, rigid body, sound source, trail and
/// the shadow that follows it on the court. Sizes and bounciness come from the "BallPhysics" asset.
/// </summary>
public static class BallTemplate
{
    public const string Name = "Ball";
    /// <summary>The ball's collision layer; the court stays on the default layer.</summary>
    public const int BallLayer = 8;
    public static readonly Color FeltColor = new(0.82f, 0.93f, 0.16f);

    private static Mesh? _mesh;

    public static ObjectTemplate template { get; } = new(Name, Build);

    static BallTemplate() => Templates.Register(template);

    /// <summary>A new ball on <paramref name="table"/>, parked below the court until it is played.</summary>
    public static Ball Spawn(Table table)
    {
        var ball = template.Instantiate().GetComponent<Ball>()!;
        ball.Init(table);
        return ball;
    }

    private static GameObject Build()
    {
        var settings = BallPhysics.Load();
        var go = new GameObject(Name) { layer = BallLayer };
        go.transform.localScale = new Vector3(settings.radius * 2f);

        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = _mesh ??= PrimitiveMeshes.Sphere(14, 10);
        renderer.material = new Material(FeltColor) { cullBackFaces = true };

        go.AddComponent<SphereCollider>().sharedMaterial = settings.BallMaterial();
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.057f;
        body.isKinematic = true;
        body.useGravity = false;
        body.detectCollisions = false;

        go.AddComponent<AudioSource>();
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.startWidth = settings.radius * 2f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 0.9f, 0.8f);
        trail.endColor = new Color(1f, 1f, 0.85f, 0f);
        trail.minVertexDistance = 0.08f;

        var ball = go.AddComponent<Ball>();
        ball.hitTable = Resources.Load<AudioClip>("Sounds/bounce-hard");
        BallShadow.Create(ball);
        return go;
    }
}
