namespace Blueline.Mission;

/// <summary>Stops a vehicle dead (its driver off, its body frozen) and lets it go again.</summary>
public static class VehicleStop
{
    /// <summary>Drivers switched off and bodies frozen by <see cref="Freeze"/>, to undo exactly that.</summary>
    sealed class Frozen : Component
    {
        public readonly List<Component> Drivers = new();
        public bool WasKinematic;
    }

    public static void Freeze(SceneObject? vehicle)
    {
        if (!vehicle.IsAlive() || vehicle!.GetComponent<Frozen>() != null) return;
        var f = vehicle.AddComponent<Frozen>();
        foreach (var d in vehicle.GetComponents<IVehicleDriver>())
            if (d is Component c && c.Enabled) { c.Enabled = false; f.Drivers.Add(c); }
        // The vehicle kit's AI driver and controller go off with it (each only when present).
        foreach (var c in new Component?[] { vehicle.GetComponent<AiDriver>(), vehicle.GetComponent<VehicleController>() })
            if (c != null && c.Enabled) { c.Enabled = false; f.Drivers.Add(c); }
        var rb = vehicle.GetComponent<Rigidbody>();
        if (rb != null)
        {
            f.WasKinematic = rb.IsKinematic;
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.IsKinematic = true;
        }
    }

    public static void Unfreeze(SceneObject? vehicle)
    {
        var f = vehicle.IsAlive() ? vehicle!.GetComponent<Frozen>() : null;
        if (f == null) return;
        foreach (var d in f.Drivers) if (d.IsAlive()) d.Enabled = true;
        var rb = vehicle!.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = f.WasKinematic;
        SceneObject.Destroy(f);
    }

    public static bool IsFrozen(SceneObject? vehicle) => vehicle.IsAlive() && vehicle!.GetComponent<Frozen>() != null;
}

/// <summary>Whatever drives a vehicle (the player's input, an AI driver); switched off while the vehicle is frozen.</summary>
public interface IVehicleDriver { }
