using System.Numerics;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>
/// A pedestrian. Every frame while alive it looks along its probe, from its child "start" to its child "end"
/// (in front of it at chest height), and turns a quarter to the right whenever something is there. A real
/// hit kills it: something with a rigid body running into it at <see cref="HitSpeed"/> or more (a car, a
/// flung crate; never the ground, a wall or another person), or a "Damage" message (shots, blasts).
/// Dying, it falls, screams and sets off a bad reaction once, its colliders go, and
/// <see cref="RemoveAfter"/> seconds later it is taken away (handed back to its crowd when it has one).
/// </summary>
public sealed class Papulationscript : Component
{
    public const string StartName = "start", EndName = "end";
    public const string WalkParameter = "IsWalk", DieState = "Die";

    public Transform? startpoint, endpoint;
    public RaycastHit hit;
    public Animator? myanimator;
    public bool isdead;
    /// <summary>The capsule that feels hits (a trigger on the default layer).</summary>
    public CapsuleCollider? capsule;
    /// <summary>The capsule that rays and traffic see (on the people's layer); off with the other at death.</summary>
    public Collider? body;
    /// <summary>The drawn body, hidden when <see cref="Ragdoll"/> takes its place.</summary>
    public SceneObject? Figure;
    /// <summary>What the pedestrian leaves lying when it dies (null: the animator's fall only).</summary>
    public Template? Ragdoll;
    public int ProbeMask = LayerMask.DefaultRaycastLayers;
    public float HitSpeed = 3f;
    public float RemoveAfter = 3f;
    /// <summary>Its own velocity, told by whatever moves it (hits are measured against it).</summary>
    public Vector3 Velocity;
    /// <summary>Handed back instead of destroyed (a crowd keeps its people).</summary>
    public Action<Papulationscript>? Removed;

    /// <summary>The bad reaction of a death (a random emoji and voice); told once per death.</summary>
    public static event Action<Papulationscript>? BadReaction;

    /// <summary>Whether the probe turned it this frame, and how often in all.</summary>
    public bool TurnedThisFrame { get; private set; }
    public int Turns { get; private set; }
    public int Deaths { get; private set; }

    SceneObject? _fallen;

    protected override void Start()
    {
        startpoint ??= Transform.Find(StartName);
        endpoint ??= Transform.Find(EndName);
        myanimator ??= Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        TurnedThisFrame = false;
        if (isdead || startpoint == null || endpoint == null) return;
        if (Physics.Linecast(startpoint.Position, endpoint.Position, out hit, ProbeMask))
        {
            Transform.Rotate(new Vector3(0, 90f, 0));
            TurnedThisFrame = true;
            Turns++;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var v = other.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        if (IsRealHit(other, v)) Die($"{other.Owner.Name} at {(v - Velocity).Length():0.0} m/s");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var v = collision.Rigidbody?.Velocity ?? Vector3.Zero;
        if (IsRealHit(collision.Collider, v)) Die($"{collision.Other.Name} at {(v - Velocity).Length():0.0} m/s");
    }

    /// <summary>The "Damage" message: shots and blasts kill.</summary>
    public void Damage(float amount)
    {
        if (amount > 0f) Die("a blow");
    }

    /// <summary>
    /// A moving rigid body, not of this pedestrian, at <see cref="HitSpeed"/> or more against it. Static
    /// colliders (ground, curbs, walls) and walking characters have no rigid body and never count.
    /// </summary>
    public bool IsRealHit(Collider other, Vector3 otherVelocity)
    {
        if (isdead || other.IsDestroyed) return false;
        var rb = other.AttachedRigidbody;
        if (rb == null) return false;
        for (var p = rb.Owner; p != null; p = p.Parent) if (p == Owner) return false;
        // People bump into people without harm (a figure's body carries its rig).
        if (rb.Owner.GetComponent<FigureRig>() != null) return false;
        return (otherVelocity - Velocity).Length() >= HitSpeed;
    }

    public void Die(string cause = "")
    {
        if (isdead) return;
        isdead = true;
        Deaths++;
        Velocity = Vector3.Zero;
        if (myanimator != null)
        {
            myanimator.SetBool(WalkParameter, false);
            myanimator.SetTrigger(DieState);
        }
        SoundManager.Instance?.PlayScreamSound();
        BadReaction?.Invoke(this);
        if (capsule != null) capsule.Enabled = false;
        if (body != null) body.Enabled = false;
        if (Ragdoll != null)
        {
            _fallen = SceneObject.Instantiate(Ragdoll, Transform.Position, Transform.Rotation);
            Figure?.SetActive(false);
        }
        Log.Info($"Papulationscript_Died_{Owner.Name} ({cause}) at {Transform.Position}");
        Invoke(Remove, RemoveAfter);
    }

    void Remove()
    {
        if (_fallen != null) { SceneObject.Destroy(_fallen); _fallen = null; }
        if (Removed != null) Removed(this);
        else SceneObject.Destroy(Owner);
    }

    /// <summary>Back on its feet for a crowd that reuses it.</summary>
    public void Revive()
    {
        CancelInvoke();
        if (_fallen != null) { SceneObject.Destroy(_fallen); _fallen = null; }
        isdead = false;
        Velocity = Vector3.Zero;
        Figure?.SetActive(true);
        if (capsule != null) capsule.Enabled = true;
        if (body != null) body.Enabled = true;
        myanimator?.ResetTrigger(DieState);
    }
}
