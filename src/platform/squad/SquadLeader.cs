using System.Numerics;

namespace Blueline.Platform.Squad;

public enum FormationShape { Wedge, Line, Column, File }

/// <summary>
/// The head of a squad: gives each follower a slot of the formation behind or beside it, turned with the way
/// it goes (its walking velocity, or the way it faces when it stands: local +Z, as a navigation agent turns
/// its walker). Followers walk to their slots themselves (<see cref="SquadFollower"/>).
/// </summary>
public sealed class SquadLeader : Component
{
    public FormationShape Shape = FormationShape.Wedge;
    public float Spacing = 2.5f;
    /// <summary>How the leader moves, for the formation's heading (null: it is read from the transform).</summary>
    public NavAgent? Agent;

    readonly List<SquadFollower> _members = new();
    Vector3 _heading = Vector3.UnitZ;

    public IReadOnlyList<SquadFollower> Members => _members;

    /// <summary>Makes these the squad, in slot order (nulls and repeats are skipped); earlier members are let go.</summary>
    public void SetSquad(IReadOnlyList<SquadFollower?> followers)
    {
        foreach (var m in _members) if (m.Leader == this) m.Leader = null;
        _members.Clear();
        foreach (var f in followers)
        {
            if (f == null || _members.Contains(f) || f.Owner == Owner) continue;
            f.Leader = this;
            f.Slot = _members.Count;
            _members.Add(f);
        }
    }

    /// <summary>Drops one member; the others close up.</summary>
    public void Remove(SquadFollower follower)
    {
        if (!_members.Remove(follower)) return;
        if (follower.Leader == this) follower.Leader = null;
        for (int i = 0; i < _members.Count; i++) _members[i].Slot = i;
    }

    /// <summary>The formation's forward on the ground.</summary>
    public Vector3 Heading
    {
        get
        {
            var v = Agent != null && Agent.IsAlive() ? Agent.Velocity : Vector3.Zero;
            v.Y = 0;
            if (v.LengthSquared() > 0.04f) _heading = Vector3.Normalize(v);
            else
            {
                var f = Transform.TransformDirection(Vector3.UnitZ); f.Y = 0;
                if (f.LengthSquared() > 1e-6f) _heading = Vector3.Normalize(f);
            }
            return _heading;
        }
    }

    /// <summary>Offset of a slot from the leader: x to the leader's right, z ahead (negative: behind).</summary>
    public Vector2 SlotOffset(int slot)
    {
        int rank = slot / 2 + 1;
        float side = slot % 2 == 0 ? 1f : -1f;
        return Shape switch
        {
            FormationShape.Wedge => new Vector2(side * rank * Spacing, -rank * Spacing),
            FormationShape.Line => new Vector2(side * rank * Spacing, 0f),
            FormationShape.Column => new Vector2(side * Spacing * 0.5f, -rank * Spacing),
            _ => new Vector2(0f, -(slot + 1) * Spacing),
        };
    }

    /// <summary>Where a slot is in the world now (at the leader's height).</summary>
    public Vector3 SlotPosition(int slot)
    {
        var fwd = Heading;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var o = SlotOffset(slot);
        return Transform.Position + right * o.X + fwd * o.Y;
    }
}

/// <summary>
/// A squad member: while it has a leader and is not <see cref="Released"/>, it keeps walking its navigation
/// agent to its slot (looking again every <see cref="RepathInterval"/> seconds, or when the slot has moved
/// more than <see cref="Tolerance"/>), and stands still once there.
/// </summary>
public sealed class SquadFollower : Component
{
    public SquadLeader? Leader;
    public int Slot;
    public NavAgent? Agent;
    /// <summary>Breaks formation (to fight, say); the follower no longer steers.</summary>
    public bool Released;
    public float Tolerance = 0.75f;
    public float RepathInterval = 0.3f;
    /// <summary>Faster than the leader when far behind, so gaps close.</summary>
    public float CatchUpSpeed = 4.5f, WalkSpeed = 2f;

    float _next;
    Vector3 _lastSlot;

    public bool InFormation => Leader != null && Leader.IsAlive() && Leader.Owner.ActiveInHierarchy && !Released;

    /// <summary>Where this member belongs now.</summary>
    public Vector3 SlotTarget => Leader != null ? Leader.SlotPosition(Slot) : Transform.Position;

    protected override void Awake() => Agent ??= Owner.GetComponent<NavAgent>();

    protected override void Update()
    {
        if (!InFormation || Agent == null) return;
        _next -= Time.deltaTime;
        var slot = SlotTarget;
        if (_next > 0f && Vector3.DistanceSquared(slot, _lastSlot) < Tolerance * Tolerance) return;
        _next = RepathInterval;
        _lastSlot = slot;
        var to = slot - Transform.Position; to.Y = 0;
        float d = to.Length();
        Agent.IsStopped = false;
        Agent.StoppingDistance = 0.2f;
        Agent.Speed = d > Leader!.Spacing * 2f ? CatchUpSpeed : WalkSpeed;
        Agent.SetDestination(slot);
    }
}
