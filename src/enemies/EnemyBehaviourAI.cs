using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// An enemy soldier: stands or patrols, notices the player by distance (or at once, or once any soldier has
/// fired), runs at him, stops and fires, optionally changes its firing spot after a run of shots, reacts to
/// hits and dies by its death animation or by falling limp. The roster (<see cref="EnemyManager"/>) calls
/// <see cref="MyUpdate"/> once a frame; the attack, hit and death sequences are routines.
/// The soldier's object carries a <see cref="NavAgent"/>, an <see cref="Animator"/> (on its figure), an audio
/// source, the collider the officer's bullets hit and usually an <see cref="EnemyHealthFiller"/>.
/// </summary>
public sealed class EnemyBehaviourAI : Component, IDamageable, IObjectiveTarget
{
    /// <summary>Set by the first shot any soldier fires; stays set for the rest of the run of the game.</summary>
    public static bool IsFirstFire;

    public const float PatrolRadius = 20f;
    /// <summary>Health at or below which a soldier runs injured.</summary>
    public const float InjuredHealth = 50f;
    /// <summary>Where on the officer the bullets are aimed: his chest, above his feet.</summary>
    public const float BulletAimHeight = 1.3f;
    /// <summary>How far a bullet strays from the chest, as a share of the soldier's aim scatter.</summary>
    public const float BulletSpread = 0.3f;

    public Transform? m_Target;
    public EnemyData m_Data = new();
    /// <summary>The bullets a shot takes one from; the roster's when left empty.</summary>
    public EnemyBullets? bulletObject;
    /// <summary>Damage each bullet of this soldier deals to what it hits.</summary>
    public float bulletDamage = 5f;
    /// <summary>Tells the attack loop to end at its next turn.</summary>
    public bool isStopAttack;
    public Vector3 myAgentDestination;
    public Vector3 tempgunposition;
    public Quaternion tempgunRotation = Quaternion.Identity;
    /// <summary>The foot-placement pass of the figure, switched off when the soldier dies (none on plain figures).</summary>
    public Component? footIk;
    /// <summary>The world the patrol and relocation points are sampled on (the agent's).</summary>
    public NavWorld? World;
    public Random random = GameRandom.Shared;

    Transform? _transform;
    Animator? _animator;
    NavAgent? _agent;
    RoutineHandle _attack;
    bool _dying, _reported;

    public Animator? Animator => _animator;
    public NavAgent? Agent => _agent;
    public bool IsDead => _dying;
    /// <summary>Decision steps taken so far.</summary>
    public long Decisions { get; private set; }
    /// <summary>An open objective while the soldier lives (the route display leads to it).</summary>
    public bool IsOpen => !_dying && IsActiveAndEnabled;

    Booleans B => m_Data.m_Booleans;
    SetValues V => m_Data.m_SetValues;

    protected override void Start()
    {
        var lm = LevelManager.Instance;
        m_Target ??= lm?.PlayerMain?.Transform;
        var audio = m_Data.m_MyAudio;
        audio.myAudioSource = Owner.GetComponent<AudioSource>();
        if (lm != null)
        {
            if (lm.enemyKilledVoiceOverClips.Length > 0)
                audio.DeathSound = lm.enemyKilledVoiceOverClips[random.Next(lm.enemyKilledVoiceOverClips.Length)];
            audio.ShootSound = lm.enemyShootClip;
            audio.HitSound = lm.EnemyHitClip;
        }
        EnemyManager.Instance?.AddInList(this);
        _transform = Transform;
        _animator = Owner.GetComponentInChildren<Animator>(includeInactive: true);
        _agent = Owner.GetComponent<NavAgent>();
        World ??= _agent?.World ?? Engine.Current.Scenes.FindFirst<NavWorld>();
        if (m_Data.Gun != null)
        {
            tempgunposition = m_Data.Gun.LocalPosition;
            tempgunRotation = m_Data.Gun.LocalRotation;
        }
        myAgentDestination = Transform.Position;
        isStopAttack = true;
        if (m_Data.m_GuardType == GuardType.Idel)
        {
            SetAnimatorState("IsIdel", "IdelType", random.Next(2));
            return;
        }
        B.changeDestination = true;
        B.moveFlag = true;
    }

    float DistanceToTarget => m_Target.IsAlive() ? Vector3.Distance(_transform!.Position, m_Target!.Position) : float.PositiveInfinity;

    /// <summary>One decision step; the roster calls it once a frame.</summary>
    public void MyUpdate()
    {
        if (_transform == null || !Owner.ActiveInHierarchy) return;
        Decisions++;
        float dis = DistanceToTarget;
        if (!B.IsHuntPlayerStart)
        {
            if (B.moveFlag) SetDestinationforGuard();
            if (!B.startChase) CheckPlayerInChaseRange(dis);
        }
        ChangeDestination(dis);
        if (B.isStartShooting) CheckPlayerIsOutOfShootingRange(dis);
        else CheckPlayerInShootingRange(dis);
        Move();
    }

    void SetDestinationforGuard()
    {
        bool hunt = m_Data.m_HuntPlayer == HuntPlayer.OnAwake
            || (m_Data.m_HuntPlayer == HuntPlayer.OnFirstFire && IsFirstFire)
            || (B.startChase && !B.IsHuntPlayerStart);
        if (hunt)
        {
            B.changeDestination = false;
            B.IsHuntPlayerStart = true;
            B.isStartGoingToLocation = true;
            B.IsReachedToLocation = false;
            // A change of firing spot runs to a point nearby; a fresh hunt to where the player is now.
            if (B.isStartShooting) myAgentDestination = RandomNavSphere(_transform!.Position, PatrolRadius);
            else if (m_Target.IsAlive()) myAgentDestination = m_Target!.Position;
            if (_agent != null) _agent.IsStopped = false;
            SetWalkAndRunAnimation();
            return;
        }
        if (B.changeDestination && !B.IsHuntPlayerStart)
        {
            B.IsReachedToLocation = false;
            B.changeDestination = false;
            switch (m_Data.m_GuardType)
            {
                case GuardType.FixedPointsGuards:
                {
                    var points = m_Data.NavMeshPositionsObject;
                    if (points != null && points.ChildCount > 0) myAgentDestination = points.GetChild(random.Next(points.ChildCount)).Position;
                    else Log.Error($"{Owner.Name}: a fixed-points guard without patrol points");
                    break;
                }
                case GuardType.RandomGuard:
                    myAgentDestination = RandomNavSphere(_transform!.Position, PatrolRadius);
                    break;
            }
            SetWalkAndRunAnimation();
        }
    }

    Vector3 RandomNavSphere(Vector3 origin, float dist) => NavAgent.RandomNavSphere(origin, dist, random, World);

    void CheckPlayerInChaseRange(float dis)
    {
        if (!B.isStartShooting && dis <= V.shotRange + 10f)
        {
            B.moveFlag = true;
            B.startChase = true;
        }
    }

    void ChangeDestination(float dis)
    {
        if (B.changeDestination || B.IsReachedToLocation) return;
        var d = _transform!.Position - myAgentDestination;
        if (d.Length() < 2f)
        {
            B.changeDestination = true;
            B.IsReachedToLocation = true;
            CheckPlayerInShootingRange(dis);
        }
    }

    void CheckPlayerInShootingRange(float dis)
    {
        if (dis > V.shotRange) return;
        if (!B.IsReachedToLocation && B.isStartShooting) return;
        if (!B.isStartShooting || !_attack.IsRunning) Log.Info("Shooting");
        B.isStartShooting = true;
        B.moveFlag = false;
        isStopAttack = false;
        // One attack loop per shooting phase.
        _attack.Stop();
        _attack = StartRoutine(AttackPlayer());
    }

    void CheckPlayerIsOutOfShootingRange(float dis)
    {
        if (dis <= V.shotRange + 10f) return;
        B.IsHuntPlayerStart = false;
        B.isStartShooting = false;
        isStopAttack = true;
        B.moveFlag = true;
    }

    void Move()
    {
        if (_agent == null) return;
        if (B.moveFlag) _agent.SetDestination(myAgentDestination);
        else _agent.IsStopped = true;
    }

    void SetWalkAndRunAnimation()
    {
        float speed;
        if (B.IsHuntPlayerStart)
        {
            bool injured = m_Data.Health <= InjuredHealth;
            SetAnimatorState("IsRun", "RunType", injured ? 1 : 0);
            speed = injured ? V.injurdRunSpeed : V.runSpeed;
        }
        else
        {
            SetAnimatorState("IsWalk", "", 0);
            speed = V.walkSpeed;
        }
        if (_agent != null) _agent.Speed = speed;
    }

    static readonly string[] ClearedStates = ["IsRun", "IsShooting", "IsHited", "IsIdel", "IsWalking", "IsGernade"];

    /// <summary>Sets the variant float (when named), clears the other pose bools and raises <paramref name="animName"/>.</summary>
    public void SetAnimatorState(string animName, string typeName, float val)
    {
        if (_animator == null) return;
        if (!string.IsNullOrEmpty(typeName)) _animator.SetFloat(typeName, val);
        foreach (var s in ClearedStates) _animator.SetBool(s, false);
        _animator.SetBool(animName, true);
    }

    IEnumerator<Wait?> AttackPlayer()
    {
        while (m_Target.IsAlive())
        {
            if (isStopAttack) yield break;
            var pos = _transform!.Position;
            var to = m_Target!.Position - pos;
            to.Y = 0;
            if (to.LengthSquared() > 1e-6f)
                _transform.Rotation = Quaternion.Slerp(_transform.Rotation, NavAgent.Facing(to), MathF.Min(1f, Time.deltaTime * 50f));
            SetAnimatorState("IsShooting", "ShootType", 0);
            var audio = m_Data.m_MyAudio;
            if (audio.myAudioSource != null && audio.ShootSound != null) audio.myAudioSource.PlayOneShot(audio.ShootSound);
            var aim = m_Target.Position + NavAgent.InsideUnitSphere(random) * V.shootAccuracy;
            if (!IsFirstFire) IsFirstFire = true;
            m_Data.MuzzelFash?.SetActive(true);
            var from = m_Data.shotPos?.Position ?? pos + Vector3.UnitY * 1.4f;
            if (Physics.Raycast(from, aim - from, out var hit, V.shotRange + 20f))
            {
                if (hit.Object.Root == m_Target.Owner.Root) Log.Info("Player Hitted !");
                // The bullet flies at the player himself (the scatter above only decided whether a shot is fired),
                // with a wobble of its own that a good shot keeps small.
                var at = m_Target.Position + Vector3.UnitY * BulletAimHeight + NavAgent.InsideUnitSphere(random) * (V.shootAccuracy * BulletSpread);
                (bulletObject ?? EnemyManager.Instance?.Bullets)?.Fire(from, at - from, bulletDamage);
                V.shootCount++;
                V.hideShootCount++;
                yield return Wait.Seconds(0.05f);
                _animator?.SetBool("IsShooting", false);
                m_Data.MuzzelFash?.SetActive(false);
            }
            if (m_Data.Gun != null)
            {
                m_Data.Gun.LocalPosition = tempgunposition;
                m_Data.Gun.LocalRotation = tempgunRotation;
            }
            int r = random.Next(6, 10);
            if (V.shootCount > r && m_Data.m_AttackType == AttackType.AttackFromDifferentPlaces)
            {
                B.IsHuntPlayerStart = false;
                B.moveFlag = true;
                B.startChase = true;
                V.shootCount = 0;
                B.IsReachedToLocation = false;
                V.hideShootCount = 0;
                yield break;
            }
            yield return Wait.Seconds(V.shotDelay);
        }
    }

    /// <summary>A hit: health drops, and the soldier flinches or dies.</summary>
    public void ApplyDamage(float damage)
    {
        if (_dying) return;
        m_Data.Health -= damage;
        if (m_Data.Health <= 0) DeadAction();
        else if (Owner.ActiveInHierarchy) StartRoutine(Hitted());
        Owner.GetComponent<EnemyHealthFiller>()?.DamageHealthBar();
    }

    /// <summary>A kill at once (whatever the argument); the health bar is left as it was.</summary>
    public void ApplyDamage(bool isHeadShoot)
    {
        if (_dying) return;
        m_Data.Health = 0;
        DeadAction();
    }

    IEnumerator<Wait?> Hitted()
    {
        var audio = m_Data.m_MyAudio;
        if (audio.myAudioSource != null && audio.HitSound != null) audio.myAudioSource.PlayOneShot(audio.HitSound);
        // The figure flinches (its states read the trigger); the soldier itself goes on as before.
        _animator?.SetTrigger("Hit");
        if (_agent != null) _agent.IsStopped = false;
        yield return Wait.Seconds(0.01f);
    }

    void DeadAction()
    {
        _dying = true;
        isStopAttack = true;
        if (Owner.ActiveInHierarchy) StartRoutine(DeathAction());
    }

    IEnumerator<Wait?> DeathAction()
    {
        B.moveFlag = false;
        foreach (var c in Owner.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        if (footIk != null) footIk.Enabled = false;
        yield return Wait.Seconds(0.5f);
        var audio = m_Data.m_MyAudio;
        if (audio.myAudioSource != null && audio.DeathSound != null) audio.myAudioSource.PlayOneShot(audio.DeathSound);
        EnemyManager.Instance?.RemoveFromList(this);
        if (B.isRagdol && m_Data.ragdol != null)
        {
            var body = SceneObject.Instantiate(m_Data.ragdol);
            PoseLike(body, Owner);
            SceneObject.Destroy(body, 10f);
            SceneObject.Destroy(Owner);
        }
        else SetAnimatorState("IsHited", "HitType", 1);
        if (_agent != null) _agent.IsStopped = true;
        Enabled = false;
        if (!_reported)
        {
            _reported = true;
            LevelsScript.Instance?.EnemyKilled();
        }
        SceneObject.Destroy(Owner, 1f);
    }

    /// <summary>
    /// Puts every part of <paramref name="body"/> where the part of the same name in <paramref name="like"/>
    /// is (the first one found, the root included), so a ragdoll starts in the soldier's last pose. A root with
    /// no namesake takes the place of the figure the soldier wears.
    /// </summary>
    public static void PoseLike(SceneObject body, SceneObject like)
    {
        var names = new Dictionary<string, Transform>();
        foreach (var o in like.SelfAndDescendants()) names.TryAdd(o.Name, o.Transform);
        if (!names.ContainsKey(body.Name))
        {
            var figure = like.GetComponentInChildren<FigureRig>(includeInactive: true)?.Transform ?? like.Transform;
            body.Transform.SetPositionAndRotation(figure.Position, figure.Rotation);
        }
        foreach (var o in body.SelfAndDescendants())
            if (names.TryGetValue(o.Name, out var t)) o.Transform.SetPositionAndRotation(t.Position, t.Rotation);
    }
}
