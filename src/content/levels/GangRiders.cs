using System.Numerics;
using Blueline.Content.World;
using Blueline.Levels;
using Blueline.Vehicles;

namespace Blueline.Content.Levels;

/// <summary>
/// Gang members riding on the back of a chase's getaway vehicle: a rack with a grab bar and a step is bolted
/// to its tail, and one or two riders crouch on the step holding the bar, their hands and feet pinned there
/// by <see cref="GangstaerAtvAnimation"/> while their bodies sway. When the chase ends and the gang climbs
/// out (the gangsters of the mission appear), the riders are gone.
/// </summary>
public static class GangRiders
{
    /// <summary>Height of the grab bar over the step.</summary>
    public const float BarHeight = 1.0f;

    static readonly Color Metal = new(46, 48, 52);

    /// <summary>Seats riders on <paramref name="vehicle"/> when its chase has a gang; returns them (none without one).</summary>
    public static List<SceneObject> Seat(SceneObject vehicle, VehicleMarker marker)
    {
        var riders = new List<SceneObject>();
        var gang = marker.Gangsters;
        if (gang == null) return riders;
        int count = 0;
        foreach (var c in gang.ChildList) if (c.CompareTag("Enemy")) count++;
        count = Math.Clamp(count, 1, 2);

        // The tail of the body: the vehicle faces -Z, so its back is at the collider's largest Z.
        var box = vehicle.GetComponent<BoxCollider>();
        var centre = box?.Center ?? new Vector3(0, 1f, 0);
        var size = box?.Size ?? new Vector3(1.9f, 1.4f, 4.4f);
        float rear = centre.Z + size.Z / 2, bottom = centre.Y - size.Y / 2;
        float stepY = bottom + 0.12f, barY = stepY + BarHeight, halfWidth = MathF.Min(size.X * 0.45f, 0.9f);

        var rack = new SceneObject("Rider rack", vehicle);
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, stepY - 0.03f, rear + 0.2f), new Vector3(halfWidth * 2, 0.06f, 0.42f), Metal);       // step
        mb.Box(new Vector3(0, barY, rear + 0.04f), new Vector3(halfWidth * 2, 0.05f, 0.05f), Metal);                // grab bar
        foreach (float x in new[] { -halfWidth, halfWidth })
            mb.Box(new Vector3(x, (stepY + barY) / 2, rear + 0.04f), new Vector3(0.06f, barY - stepY, 0.06f), Metal);   // posts
        rack.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Rider rack");

        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);   // riders face the vehicle's front
        for (int i = 0; i < count; i++)
        {
            float x = count == 1 ? 0 : (i == 0 ? -1 : 1) * halfWidth * 0.5f;
            var look = Figures.Enemies[i % Figures.Enemies.Length];
            var rider = Figures.Build($"Rider {i + 1}", look, vehicle);
            rider.Transform.LocalPosition = new Vector3(x, stepY, rear + 0.26f);
            rider.Transform.LocalRotation = facing;
            rider.GetComponent<FootPlacement>()!.Enabled = false;
            var animator = rider.GetComponent<Animator>()!;
            animator.Graph = FigureGraphs.Rider;
            animator.SetBool("IsHanging", true);

            var ik = rider.AddComponent<GangstaerAtvAnimation>();
            // Hands round the bar with the fingers over it, feet flat on the step.
            var hand = facing * Transform.FromEuler(-80f, 0, 0);
            // Facing the vehicle's front (-Z), a rider's left is the vehicle's -X.
            ik.IKPoints.leftHand = Target(vehicle, $"Rider {i + 1} left grip", new Vector3(x - 0.2f, barY + 0.02f, rear + 0.08f), hand);
            ik.IKPoints.rightHand = Target(vehicle, $"Rider {i + 1} right grip", new Vector3(x + 0.2f, barY + 0.02f, rear + 0.08f), hand);
            ik.IKPoints.leftFoot = Target(vehicle, $"Rider {i + 1} left footrest", new Vector3(x - 0.12f, stepY + 0.08f, rear + 0.28f), facing);
            ik.IKPoints.rightFoot = Target(vehicle, $"Rider {i + 1} right footrest", new Vector3(x + 0.12f, stepY + 0.08f, rear + 0.2f), facing);
            riders.Add(rider);
        }
        vehicle.AddComponent<GangRiderWatch>().Set(gang, riders);
        return riders;
    }

    static Transform Target(SceneObject vehicle, string name, Vector3 local, Quaternion rotation)
    {
        var o = new SceneObject(name, vehicle);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation;
        return o.Transform;
    }
}

/// <summary>Takes the riders off once the gang they stand for has appeared on foot.</summary>
public sealed class GangRiderWatch : Component
{
    SceneObject? _gang;
    List<SceneObject> _riders = [];

    public void Set(SceneObject gang, List<SceneObject> riders) { _gang = gang; _riders = riders; }

    protected override void Update()
    {
        if (_gang == null || _riders.Count == 0) return;
        foreach (var c in _gang.ChildList)
        {
            if (!c.ActiveSelf || !c.CompareTag("Enemy")) continue;
            foreach (var r in _riders) if (r.IsAlive()) r.SetActive(false);
            _riders = [];
            return;
        }
    }
}
