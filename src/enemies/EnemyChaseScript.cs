using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// An enemy on the roadside that wanders until the police vehicle comes by: while a probe from
/// <see cref="start"/> to <see cref="end"/> meets something it turns 90° to the right, away from it, and
/// once the player's vehicle is within <see cref="ChaseDistance"/> it switches to its chase ("Chase" on
/// its animator) and turns no more.
/// </summary>
public sealed class EnemyChaseScript : Component
{
    public const float ChaseDistance = 10f;

    public Transform? start, end;
    public RaycastHit hit;
    /// <summary>The player's current vehicle.</summary>
    public Transform? player;
    public bool isChased;
    public int ProbeMask = LayerMask.DefaultRaycastLayers;

    Animator? _animator;

    protected override void Start()
    {
        player = LevelManager.Instance?.CurrentBike?.Transform;
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (isChased) return;
        if (start != null && end != null && Physics.Linecast(start.Position, end.Position, out hit, ProbeMask))
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = e with { Y = e.Y - 90f };
        }
        // a vehicle swap in free roam replaces the vehicle: follow the new one
        if (!player.IsAlive()) player = LevelManager.Instance?.CurrentBike?.Transform;
        if (player.IsAlive() && player!.Owner.ActiveInHierarchy && Vector3.Distance(Transform.Position, player.Position) < ChaseDistance)
        {
            isChased = true;
            _animator?.SetBool("Chase", true);
        }
    }
}
