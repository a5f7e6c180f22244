using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The crosshair's enemy test. Every frame it casts the aim line from <see cref="start"/> to
/// <see cref="end"/>: over an enemy the crosshair turns <see cref="onEnemyColor"/> and zooms ("IsZoom" on
/// its animator), and with auto fire on (preference "IsAutoFire" 1) the gun fires by itself
/// (<see cref="GameManager.isFire"/>). Over anything else it goes back to <see cref="normalColor"/> and
/// the automatic fire stops; over open sky it goes back to its colour but a running automatic burst goes on.
/// </summary>
public sealed class CheckEnemy : Component
{
    /// <summary>The crosshair's images (its bars); the animator sits on the first one's object or its parent.</summary>
    public UiImage[] crossHire = [];
    public Animator? anim;
    public Transform? start, end;
    public Color onEnemyColor = new(235, 40, 40), normalColor = new(245, 245, 245, 235);
    public int mask = GameLayers.ShotMask;

    /// <summary>True while the aim line rests on an enemy.</summary>
    public bool OnEnemy { get; private set; }

    protected override void Start()
    {
        if (anim == null && crossHire.Length > 0 && crossHire[0] != null)
            anim = crossHire[0].Owner.GetComponent<Animator>() ?? crossHire[0].Owner.GetComponentInParent<Animator>();
    }

    protected override void Update()
    {
        if (start == null || end == null) return;
        if (!Physics.Linecast(start.Position, end.Position, out var hit, mask))
        {
            Show(false);
            return;
        }
        if (IsEnemy(hit.Object))
        {
            Show(true);
            if (Prefs.GetInt(PrefKeys.IsAutoFire, 0) == 1) GameManager.Instance.isFire = true;
            return;
        }
        Show(false);
        GameManager.Instance.isFire = false;
    }

    void Show(bool enemy)
    {
        OnEnemy = enemy;
        var color = enemy ? onEnemyColor : normalColor;
        foreach (var image in crossHire) if (image != null) image.Color = color;
        anim?.SetBool("IsZoom", enemy);
    }

    /// <summary>
    /// An enemy under the crosshair: a soldier (he takes the officer's hits), a fighter of the other side
    /// still standing, or anything that says it is a target (gunmen, the gang's vehicles and helicopters).
    /// </summary>
    public static bool IsEnemy(SceneObject o)
    {
        if (o.GetComponentInParent<IAimTarget>() is { } t) return t.IsTargetable;
        if (o.GetComponentInParent<IHitBox>() is { } box) return box.TeamNumber != 0 && box.Health > 0;
        return o.GetComponentInParent<IDamageable>() != null;
    }
}
