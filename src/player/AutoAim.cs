using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The scene's aim assistance: keeps the enemies within their range (they sign in themselves through
/// <see cref="SetAutoAim"/>), chooses the nearest when the list changes, and after each frame's
/// movement turns its own object (the bullet caster) toward it. Off with the preference "autoAim" = 0.
/// </summary>
public sealed class AutoAim : Component
{
    public List<SetAutoAim> EnemiesList = new();
    public SceneObject? ObjectEnemy;
    /// <summary>Read from the preference at start; the pause menu may change it.</summary>
    public bool assistOn = true;
    /// <summary>
    /// With a mouse the player aims himself: the assist takes over only for a target within this many
    /// degrees of the view (0: any listed target, however far off the view).
    /// </summary>
    public float maxAngle = 12f;

    public static AutoAim? Instance => Singleton<AutoAim>.Instance;

    protected override void Awake() => Singleton<AutoAim>.Register(this);

    protected override void OnDestroy()
    {
        if (Singleton<AutoAim>.Registered == this) Singleton<AutoAim>.Reset();
    }

    protected override void Start()
    {
        assistOn = Prefs.GetInt(PrefKeys.AutoAim, 1) != 0;
        Checkmindistance();
    }

    public void Checkmindistance()
    {
        ObjectEnemy = null;
        float best = float.PositiveInfinity;
        foreach (var e in EnemiesList)
        {
            if (!e.IsAlive() || e.Distance >= best) continue;
            best = e.Distance;
            ObjectEnemy = e.Owner;
        }
    }

    protected override void LateUpdate()
    {
        if (!assistOn || !ObjectEnemy.IsAlive() || !ObjectEnemy!.ActiveInHierarchy)
        {
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        float raise = GameManager.Instance.currentMode == 3 ? 2f : 1f;
        var at = ObjectEnemy.Transform.Position + new Vector3(0, raise, 0);
        var view = Owner.Parent?.Transform;
        if (maxAngle > 0f && view != null)
        {
            var to = at - Transform.Position;
            float cos = to.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(to), view.Forward) : 1f;
            if (cos < MathF.Cos(Transform.Deg(maxAngle))) { Transform.LocalRotation = Quaternion.Identity; return; }
        }
        Transform.LookAt(at);
    }
}

/// <summary>On each enemy that should draw the aim: signs itself into <see cref="AutoAim"/>'s list within its range.</summary>
public sealed class SetAutoAim : Component
{
    public float AimDistance = 20f;
    public float Distance;
    Transform? officer;
    AutoAim? aim;
    bool listed;

    public bool Listed => listed;

    protected override void Start()
    {
        officer ??= LevelManager.Instance?.PlayerMain?.Transform;
        aim = AutoAim.Instance;
        if (GameManager.Instance.currentMode == 8) AimDistance = 40f;
    }

    /// <summary>The officer to measure from, when the scene has no level manager (the shooting range).</summary>
    public void SetOfficer(Transform t) => officer = t;

    protected override void Update()
    {
        if (!aim.IsAlive())
        {
            if (officer == null || !officer.Owner.ActiveInHierarchy) return;
            aim = AutoAim.Instance;
            if (aim == null) return;
        }
        // No search here: looking the level manager up walks the scenes, and there may be dozens of enemies.
        if (officer == null) return;
        Distance = Vector3.Distance(officer.Position, Transform.Position);
        if (Camera.Main == null) return;
        if (Distance <= AimDistance && !listed)
        {
            aim!.EnemiesList.Add(this); listed = true;
            aim.Checkmindistance();
        }
        else if (Distance > AimDistance && listed)
        {
            aim!.EnemiesList.Remove(this); listed = false;
            aim.Checkmindistance();
        }
    }

    protected override void OnDisable()
    {
        if (!listed || !aim.IsAlive()) return;
        aim!.EnemiesList.Remove(this); listed = false;
        aim.Checkmindistance();
    }
}
