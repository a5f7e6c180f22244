namespace Blueline.Enemies;

/// <summary>
/// Drops a pickup where a fighter falls: entry <see cref="pickupIndex"/> of <see cref="pickups"/>, or a
/// random one when <see cref="isRandom"/> is set or the index is past the end of the list (the random
/// choice then stays for later drops).
/// </summary>
public sealed class PickupSpawner : Component
{
    public Template[] pickups = [];
    public bool isRandom = true;
    public int pickupIndex;
    /// <summary>Where the drop appears (the fighter's body); null: this object.</summary>
    public Transform? Body;
    /// <summary>Where dropped pickups are put in the hierarchy (null: the scene's top level).</summary>
    public SceneObject? DropParent;
    /// <summary>Where beside the body the drop lies, in the body's axes (clear of a fallen body, say).</summary>
    public System.Numerics.Vector3 Offset;
    public Random Random = new();

    /// <summary>The last pickup dropped.</summary>
    public SceneObject? LastDrop { get; private set; }

    public SceneObject? SpawnPickup()
    {
        if (pickups.Length == 0) return null;
        if (isRandom || pickupIndex >= pickups.Length || pickupIndex < 0) pickupIndex = Random.Next(pickups.Length);
        var at = Body ?? Transform;
        var p = at.Position + at.TransformDirection(Offset);
        // The drop lies on the ground at the body's feet, upright whatever pose the body fell in.
        var yaw = at.EulerAngles.Y;
        LastDrop = SceneObject.Instantiate(pickups[pickupIndex], p, Transform.FromEuler(0, yaw, 0), DropParent);
        Log.Info($"PickupSpawner_Drop_{pickups[pickupIndex].Name}");
        return LastDrop;
    }
}
