namespace Blueline.Enemies;

/// <summary>
/// The scene's roster of soldiers: one per-frame callback for all of them, calling each registered soldier's
/// <see cref="EnemyBehaviourAI.MyUpdate"/> in the order they registered. It also keeps the bullets the
/// soldiers fire and sets the physics layer soldiers are on apart from the vehicles.
/// </summary>
public sealed class EnemyManager : Component
{
    /// <summary>The registered roster, or the first one found in the loaded scenes.</summary>
    public static EnemyManager? Instance => Singleton<EnemyManager>.Instance;

    /// <summary>The soldiers in registration order.</summary>
    public readonly List<EnemyBehaviourAI> enemyList = new();

    EnemyBullets? _bullets;
    /// <summary>The bullets every soldier of the scene takes its shots from (made on first use).</summary>
    public EnemyBullets Bullets => _bullets ??= new EnemyBullets(Owner, 48);

    protected override void Awake()
    {
        var registered = Singleton<EnemyManager>.Registered;
        if (registered != null && registered != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        Singleton<EnemyManager>.Register(this);
        EnemyLayers.Define();
    }

    protected override void OnDestroy()
    {
        if (Singleton<EnemyManager>.Registered == this) Singleton<EnemyManager>.Reset();
    }

    protected override void Update()
    {
        // The count is read anew before each call: a soldier may join while the list is walked.
        for (int i = 0; i < enemyList.Count; i++) enemyList[i].MyUpdate();
    }

    public void AddInList(EnemyBehaviourAI enemy) => enemyList.Add(enemy);

    public void RemoveFromList(EnemyBehaviourAI enemy) => enemyList.Remove(enemy);
}

/// <summary>The physics layer of the enemies: shots and the officer meet them, vehicles pass through them.</summary>
public static class EnemyLayers
{
    public const int Enemy = 11;
    /// <summary>What the enemies' own bullets can hit: everything but the enemies and effects.</summary>
    public const int BulletMask = LayerMask.DefaultRaycastLayers & ~(1 << Enemy);

    public static void Define()
    {
        LayerMask.Define(Enemy, "Enemy");
        if (Engine.HasCurrent) Engine.Current.Physics.IgnoreLayerCollision(Enemy, 0);
    }
}
