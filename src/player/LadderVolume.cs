using System.Numerics;

namespace Blueline.Player;

/// <summary>
/// A ladder: while the officer stands in its box (<see cref="Size"/>, centred on the object) he is in
/// ladder mode: pulled onto the ladder's line, facing the ladder, and "Vertical" climbs. Ladder mode
/// starts once he leaves the ground (a jump at the foot of the ladder) and ends when he leaves the box.
/// </summary>
public sealed class LadderVolume : Component
{
    public playercontroller? officer;
    public Vector3 Size = new(1f, 4f, 1f);
    /// <summary>How far in front of the ladder (along its forward) the officer hangs.</summary>
    public float Standoff = 0.45f;
    bool inside;

    protected override void Update()
    {
        var o = officer;
        if (o == null || !o.Owner.ActiveInHierarchy) return;
        var local = Transform.InverseTransformPoint(o.Transform.Position + new Vector3(0, 0.5f, 0));
        bool now = MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2 && MathF.Abs(local.Z) <= Size.Z / 2;
        if (now)
        {
            var line = Transform.Position + Transform.Forward * Standoff;
            o.climbladder = true;
            o.ladderposition = new Vector3(line.X, o.Transform.Position.Y, line.Z);
            o.ladderforward = -Transform.Forward;
            o.climbdirection = Vector3.UnitY;
        }
        else if (inside) o.climbladder = false;
        inside = now;
    }
}
