using System.Numerics;

namespace Tennis.Engine;

public enum ForceMode
{
    /// <summary>A force in newtons, divided by the mass, applied over the step.</summary>
    Force = 0,
    /// <summary>An acceleration that ignores the mass, applied over the step.</summary>
    Acceleration = 1,
    /// <summary>A change of momentum at once, divided by the mass.</summary>
    Impulse = 2,
    /// <summary>A change of velocity at once, ignoring the mass.</summary>
    VelocityChange = 3,
}

/// <summary>
/// A sphere that the physics world moves: its size and material come from a <see cref="SphereCollider"/> on the
/// same object (a point without one). Kinematic bodies are left where code puts them. Contacts with the static
/// world are reported once when they begin, through <see cref="collisionEnter"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    internal const int MaxContacts = 8;

    private bool _isKinematic;
    private Vector3 _acceleration;
    private SphereCollider? _sphere;
    internal readonly Collider?[] contacts = new Collider?[MaxContacts];
    internal readonly Collider?[] previousContacts = new Collider?[MaxContacts];
    internal int contactCount, previousContactCount;

    public float mass = 1f;
    public bool useGravity = true;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Off: the body moves through everything and reports nothing.</summary>
    public bool detectCollisions = true;
    public Vector3 velocity;

    /// <summary>Raised after the step in which a contact with a collider began.</summary>
    public event Action<Rigidbody, Collision>? collisionEnter;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (value) ForgetContacts();
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }

    public SphereCollider? sphere => _sphere != null && !_sphere.isDestroyed ? _sphere : (_sphere = GetComponent<SphereCollider>());
    public float radius => sphere?.worldRadius ?? 0f;
    public PhysicMaterial material => sphere?.material ?? PhysicMaterial.standard;

    /// <summary>Accelerations wait for the next step; impulses change the velocity now.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float inverseMass = mass > 0f ? 1f / mass : 0f;
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force * inverseMass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: velocity += force * inverseMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    internal Vector3 TakeAcceleration()
    {
        var a = _acceleration;
        _acceleration = Vector3.Zero;
        return a;
    }

    internal void ForgetContacts() { contactCount = 0; previousContactCount = 0; }

    internal void RaiseCollisionEnter(in Collision collision) => collisionEnter?.Invoke(this, collision);

    protected override void OnEnable()
    {
        Physics.Register(this);
        var own = gameObject.components;
        for (int i = 0; i < own.Count; i++) if (own[i] is Collider c) c.body = this;
    }

    protected override void OnDisable()
    {
        Physics.Unregister(this);
        ForgetContacts();
        _acceleration = Vector3.Zero;
    }
}
