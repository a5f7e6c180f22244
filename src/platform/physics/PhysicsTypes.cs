using System.Numerics;

namespace Blueline.Platform.Physics;

/// <summary>Layer numbers and masks. Layers 0..31; the game names its own layers at start-up.</summary>
public static class LayerMask
{
    static readonly string?[] Names = new string?[32];
    static LayerMask() { Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI"; }
    public const int All = ~0;
    public static void Define(int layer, string name) => Names[layer] = name;
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);
    public static string LayerToName(int layer) => Names[layer] ?? "";
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>The default query mask: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}

/// <summary>A contact with another body, handed to OnCollisionEnter/Exit. The other side may be destroyed by now: check it.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject Other => Collider.Owner;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>A contact point in world space (zero in exit calls).</summary>
    public Vector3 Point { get; init; }
    /// <summary>Unit normal pointing towards the receiving object: the way it is pushed (zero in exit calls).</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the receiving body minus the other's at first contact; its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>A query hit: point and normal in world space, distance along the (normalised) direction.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly SceneObject Object => Collider.Owner;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
