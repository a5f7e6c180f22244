namespace Blueline.Enemies;

/// <summary>
/// A prop that breaks when a vehicle drives into it (an object tagged "Car", "Truck", "Ship", or "Bike",
/// the police vehicles' tag): its mesh hides, its box collider goes off, its first child plays the break
/// ("anim 1" on that child's animator), its sound plays, and the prop is gone half a second later.
/// Bullets, the ground, people and anything else leave it whole.
/// </summary>
public sealed class Destroygameobject : Component
{
    public const string BreakState = "anim 1";
    public static readonly string[] BreakingTags = ["Car", "Truck", "Ship", "Bike"];

    public bool IsBroken { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsBroken || !other.IsAlive() || !IsVehicle(other.Owner)) return;
        IsBroken = true;
        var mesh = Owner.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Visible = false;
        var box = Owner.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (Owner.ChildList.Count > 0) Owner.ChildList[0].GetComponent<Animator>()?.SetTrigger(BreakState);
        Owner.GetComponent<AudioSource>()?.Play();
        SceneObject.Destroy(Owner, 0.5f);
    }

    static bool IsVehicle(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (Array.IndexOf(BreakingTags, p.Tag) >= 0) return true;
        return false;
    }
}
