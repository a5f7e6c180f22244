using System.Numerics;

namespace Blueline.Platform.Tactical;

/// <summary>
/// What a fighter sees of its target: within <see cref="SightRange"/>, inside the view cone (or close enough to
/// be felt behind it), with nothing solid on the line from its eyes to the target's chest. Looks a few times
/// a second, fighters taking turns, and remembers where it last saw the target. A shot that hits it makes it
/// aware at once (<see cref="Alert"/>).
/// </summary>
public sealed class Perception : Component
{
    /// <summary>What it looks for (null: nothing).</summary>
    public Func<Transform?>? Target;
    public float SightRange = 45f;
    /// <summary>Full angle of the view cone, degrees.</summary>
    public float FieldOfView = 140f;
    /// <summary>Closer than this the target is noticed whichever way the fighter faces.</summary>
    public float NearSense = 4f;
    public float EyeHeight = 1.6f;
    public float TargetHeight = 1.2f;
    /// <summary>Layers that block the view.</summary>
    public int Mask = LayerMask.DefaultRaycastLayers;
    public float LookInterval = 0.2f;
    /// <summary>The way the fighter faces in its own axes (walkers turned by a navigation agent face +Z).</summary>
    public Vector3 LocalFacing = Vector3.UnitZ;

    public bool CanSeeTarget { get; private set; }
    public Vector3 LastSeenPosition { get; private set; }
    public bool HasSeenTarget { get; private set; }
    /// <summary>Seconds of game time since the target was last seen (infinite before).</summary>
    public float SinceSeen => HasSeenTarget ? (float)(Time.time - _seenAt) : float.PositiveInfinity;

    float _next;
    double _seenAt;

    // Lookers are spread over five slots of the look interval by where they stand, so what one sees in a
    // frame does not depend on how many were made before it (in this scene or an earlier one).
    protected override void Start()
    {
        var p = Transform.Position;
        int slot = (int)((uint)((int)MathF.Floor(p.X) * 73856093 ^ (int)MathF.Floor(p.Z) * 19349663) % 5u);
        _next = slot * LookInterval / 5f;
    }

    protected override void Update()
    {
        _next -= Time.deltaTime;
        if (_next > 0f) return;
        _next = LookInterval;
        Look();
    }

    /// <summary>Looks now.</summary>
    public void Look()
    {
        var t = Target?.Invoke();
        CanSeeTarget = t != null && t.Owner.ActiveInHierarchy && Sees(t.Position + Vector3.UnitY * TargetHeight, t.Owner);
        if (CanSeeTarget) Remember(t!.Position);
    }

    /// <summary>Told of the target by a hit or a shout: it knows where the target is now.</summary>
    public void Alert(Vector3 targetPosition) => Remember(targetPosition);

    void Remember(Vector3 at)
    {
        LastSeenPosition = at;
        HasSeenTarget = true;
        _seenAt = Time.time;
    }

    /// <summary>True when <paramref name="point"/> (on <paramref name="targetObject"/>) is in range, in view and not hidden.</summary>
    public bool Sees(Vector3 point, SceneObject? targetObject = null)
    {
        var eye = Transform.Position + Vector3.UnitY * EyeHeight;
        var to = point - eye;
        float dist = to.Length();
        if (dist > SightRange) return false;
        if (dist > NearSense)
        {
            var facing = Transform.TransformDirection(LocalFacing);
            facing.Y = 0;
            var flat = to with { Y = 0 };
            if (facing.LengthSquared() > 1e-6f && flat.LengthSquared() > 1e-6f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(flat));
                if (cos < MathF.Cos(FieldOfView * 0.5f * MathF.PI / 180f)) return false;
            }
        }
        return LineIsClear(eye, point, targetObject, Owner, Mask);
    }

    /// <summary>
    /// True when nothing solid lies between <paramref name="from"/> and <paramref name="to"/>, not counting
    /// <paramref name="target"/> and <paramref name="self"/> (and what hangs under them).
    /// </summary>
    public static bool LineIsClear(Vector3 from, Vector3 to, SceneObject? target, SceneObject? self, int mask)
    {
        if (!Blueline.Platform.Physics.Physics.Linecast(from, to, out var hit, mask)) return true;
        var o = hit.Collider.Owner;
        return Belongs(o, target) || Belongs(o, self);
    }

    static bool Belongs(SceneObject o, SceneObject? root)
    {
        if (root == null) return false;
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
