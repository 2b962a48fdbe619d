using System.Numerics;

namespace Tennis.Engine;

/// <summary>How two touching materials combine a value; the higher-ranked mode of the pair wins.</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface properties of a collider: how much of the approach speed comes back, and how much it grips.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "material") { this.name = name; }

    public string name { get; }
    /// <summary>0 keeps nothing of the approach speed, 1 gives it all back.</summary>
    public float bounciness;
    /// <summary>Coulomb friction: the tangential impulse is at most this times the normal impulse.</summary>
    public float friction = 0.6f;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;

    /// <summary>Used by colliders without a material of their own.</summary>
    public static readonly PhysicMaterial standard = new("standard");

    internal static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>What a sweep or a ray found.</summary>
public struct RaycastHit
{
    /// <summary>The touched point on the collider's surface.</summary>
    public Vector3 point;
    public Vector3 normal;
    /// <summary>How far the sweep travelled before touching.</summary>
    public float distance;
    public Collider collider;
}

/// <summary>A contact of a rigid body with a collider, as reported to the body's listeners.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    /// <summary>The touched object's name: contacts are judged by it.</summary>
    public string name => collider.gameObject.name;
    public Vector3 point { get; }
    public Vector3 normal { get; }
    /// <summary>The body's velocity just before the contact changed it.</summary>
    public Vector3 relativeVelocity { get; }
}
