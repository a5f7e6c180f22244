using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The officer on foot: walks, runs, crouches and jumps from the movement axes and buttons, falls
/// under gravity, climbs in ladder mode, plays his footsteps, lowers the camera when crouching, takes
/// fall damage and hits, owns his hit points and reports the lost level when they run out.
/// Sits on the player's main object with the capsule, <see cref="playerrotate"/> and <see cref="weaponselector"/>.
/// </summary>
public sealed class playercontroller : Component, IOfficerHealth
{
    public delegate void PlayerHit(float hitpoints);
    /// <summary>Raised after every hit and every <see cref="AddHealth"/> with the hit points left ÷ 100.</summary>
    public static event PlayerHit? OnHit;

    public bool respondstoInput = true;
    /// <summary>The view whose heading steers movement.</summary>
    public Transform? mycamera;
    /// <summary>The rig that carries the camera; its local height follows the stance.</summary>
    public Transform? cameraRig;
    public float jumpHeight = 2f;
    public float jumpinterval = 1.5f;
    public float nextjump = 1.2f;
    public float hitpoints = 1000f;
    public bool testing;
    public float regen = 100f;
    public AudioClip? deathSound;
    public AudioClip[] hurtsounds = [];
    public float gravity = 20f;
    public float normalspeed = 4f;
    public float runspeed = 8f;
    public float crouchspeed = 1f;
    public float normalHeight = 2f;
    public float crouchHeight = 1f;
    public float camerahighposition = 1.75f;
    public float cameralowposition = 0.9f;
    public float dampTime = 2f;
    public float climbspeed = 2f;
    public bool climbladder;
    public Vector3 ladderposition, ladderforward, climbdirection;
    public AudioSource? myAudioSource;
    public AudioSource? myAudioSource2;
    public AudioClip? walkloop, runloop, crouchloop, climbloop;
    public AudioClip? jumpclip, landclip;
    public float falldamage;
    public float falltreshold = 2f;
    public Transform? weaponroot;
    public Transform? head;
    public int mask = GameLayers.ShotMask;
    /// <summary>The red flash over the view at every hit.</summary>
    public UiImage? DamageParticals;

    public const float maxhitpoints = 1500f;

    public float speed;
    public bool crouching, running, canrun = true, canclimb = true;
    public Vector3 moveDirection;
    public Vector3 localvelocity;
    public float airTime;
    bool prevGrounded = true;
    float nextcheck;
    float cameraTarget;
    float animSpeed;
    float flash;

    CharacterController? controller;
    playerrotate? rotate;
    weaponselector? inventory;
    MovementBob? weaponAnim, headAnim;
    readonly Random random = new();

    public CharacterController? Capsule => controller;

    protected override void Awake()
    {
        controller = Owner.GetComponent<CharacterController>();
        rotate = Owner.GetComponent<playerrotate>();
        inventory = Owner.GetComponent<weaponselector>();
        weaponAnim = weaponroot?.Owner.GetComponent<MovementBob>();
        headAnim = head?.Owner.GetComponent<MovementBob>();
        speed = normalspeed;
        cameraTarget = camerahighposition;
    }

    static float Now => (float)Engine.Current.Clock.GameTime;

    // Back on his feet (out of a vehicle, say): a fall from before does not carry over into this landing.
    protected override void OnEnable()
    {
        airTime = 0;
        moveDirection.Y = 0;
        prevGrounded = true;
        _moved = false;
    }

    Vector3 _lastPosition;
    bool _moved;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var cc = controller;
        if (cc == null) return;
        // Put somewhere by the game (the level's spawn point, say) since the last frame: a fall from before does not count.
        if (_moved && Vector3.DistanceSquared(Transform.Position, _lastPosition) > 1f) { airTime = 0; moveDirection.Y = 0; prevGrounded = true; }

        // 1. heading of the view, without pitch or roll
        var view = mycamera ?? Transform;
        var f = view.Forward; f.Y = 0;
        var forward = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Transform.Forward;
        var right = new Vector3(-forward.Z, 0, forward.X);

        // 2. input and the capsule's velocity in the officer's own frame (z forward)
        float h = Input.GetAxis(Actions.Horizontal), v = Input.GetAxis(Actions.Vertical);
        var lv = Transform.InverseTransformDirection(cc.Velocity);
        localvelocity = new Vector3(lv.X, lv.Y, -lv.Z);
        bool grounded = cc.IsGrounded;

        if (climbladder && !grounded && canclimb)
        {
            if (inventory != null) inventory.hideweapons = true;
            airTime = 0; crouching = false;
            if (localvelocity.Length() / MathF.Max(speed, 1e-3f) >= 0.1f) Loop(climbloop);
            else myAudioSource?.Stop();
            var d = ladderposition - Transform.Position;
            var pull = d.Length() > 0.05f ? Vector3.Normalize(d) : Vector3.Zero;
            if (rotate != null) { rotate.climbing = true; rotate.ladderforward = ladderforward; }
            var climb = climbdirection * v;
            var dir = (climb.LengthSquared() > 1e-8f ? Vector3.Normalize(climb) : Vector3.Zero) + pull;
            moveDirection = dir * climbspeed;
        }
        else
        {
            if (inventory != null) inventory.hideweapons = false;
            if (rotate != null) rotate.climbing = false;
            var wish = right * h + forward * v;
            var direction = wish.LengthSquared() > 1e-8f ? Vector3.Normalize(wish) : Vector3.Zero;
            if (grounded)
            {
                airTime = 0;
                if (Input.GetButtonDown(Actions.Crouch)) crouchcheck();
                ApplyStance();
                if (Input.GetButton(Actions.Jump) && Now > nextjump)
                {
                    nextjump = Now + jumpinterval;
                    moveDirection.Y = jumpHeight;
                    if (jumpclip != null) myAudioSource?.PlayOneShot(jumpclip);
                    SetJump(true);
                    if (crouching) { crouchcheck(); ApplyStance(); }
                }
                else SetJump(false);
                Footsteps();
            }
            else
            {
                airTime += dt;
                moveDirection.Y -= gravity * dt;
                nextjump = Now + jumpinterval;
                myAudioSource?.Pause();
            }
            running = Input.GetButton(Actions.Run) && canrun && localvelocity.Z > 0.5f;
            speed = running ? runspeed : crouching ? crouchspeed : normalspeed;
            if (respondstoInput) { moveDirection.X = direction.X * speed; moveDirection.Z = direction.Z * speed; }
            else { moveDirection.X = 0; moveDirection.Z = 0; }
        }

        // 5. a dead officer stands still; the level manager runs the lost level once
        if (hitpoints <= 0)
        {
            if (deathSound != null && myAudioSource2 != null && !myAudioSource2.IsPlaying && !_deathPlayed)
            {
                myAudioSource2.Clip = deathSound; myAudioSource2.Play();
                _deathPlayed = true;
            }
            GameManager.Instance.GameStatus = GameManager.Lost;
            LevelManager.Instance?.OnLevelCheck();
            return;
        }
        _deathPlayed = false;

        // 6. camera height toward the stance's
        if (cameraRig != null)
        {
            var p = cameraRig.LocalPosition;
            p.Y += (cameraTarget - p.Y) * Math.Clamp(4f * dt, 0f, 1f);
            cameraRig.LocalPosition = p;
        }

        // 7. the rigs' walk
        float target = localvelocity.Length();
        animSpeed += (target - animSpeed) * Math.Clamp(0.1f / MathF.Max(dampTime, 1e-3f), 0f, 1f);
        foreach (var a in (ReadOnlySpan<MovementBob?>)[weaponAnim, headAnim])
            if (a != null) { a.Grounded = grounded; a.Speed = animSpeed; }

        // 8. move
        cc.Move(moveDirection * dt);
        _lastPosition = Transform.Position; _moved = true;

        // 9. landing and take-off
        bool now = cc.IsGrounded;
        if (!prevGrounded && now)
        {
            if (airTime > falltreshold) Damage(airTime * falldamage * 2f);
            if (myAudioSource != null && !myAudioSource.IsPlaying && Now > nextcheck && landclip != null) myAudioSource2?.PlayOneShot(landclip);
            nextcheck = Now + 0.8f;
        }
        else if (prevGrounded && !now && jumpclip != null) myAudioSource2?.PlayOneShot(jumpclip);
        prevGrounded = now;

        // 10. regeneration (testing only)
        if (testing && hitpoints < maxhitpoints) hitpoints = MathF.Min(maxhitpoints, hitpoints + regen * dt);

        if (DamageParticals != null && flash > 0f)
        {
            // A short, light tint: under steady fire the screen must stay readable.
            flash = MathF.Max(0f, flash - dt * 4f);
            DamageParticals.Color = DamageParticals.Color with { A = (byte)(80 * flash) };
        }
    }

    bool _deathPlayed;

    void ApplyStance()
    {
        var cc = controller!;
        float height = crouching ? crouchHeight : normalHeight;
        canrun = !crouching;
        canclimb = !crouching;
        cameraTarget = crouching ? cameralowposition : camerahighposition;
        if (cc.Height != height) { cc.Height = height; cc.Center = new Vector3(0, height / 2f, 0); }
    }

    void SetJump(bool on)
    {
        if (weaponAnim != null) weaponAnim.Jump = on;
        if (headAnim != null) headAnim.Jump = on;
    }

    void Footsteps()
    {
        var src = myAudioSource;
        if (src == null) return;
        if (localvelocity.Length() / MathF.Max(speed, 1e-3f) >= 0.1f)
        {
            AudioClip? clip;
            if (speed == runspeed) clip = src.Clip == walkloop || src.Clip == crouchloop || src.Clip == null ? runloop : src.Clip;
            else if (speed == crouchspeed) clip = src.Clip == walkloop || src.Clip == runloop || src.Clip == null ? crouchloop : src.Clip;
            else clip = walkloop;
            Loop(clip);
        }
        else src.Pause();
    }

    void Loop(AudioClip? clip)
    {
        var src = myAudioSource;
        if (src == null || clip == null) return;
        if (src.Clip != clip) src.Clip = clip;
        src.Loop = true;
        if (src.IsPaused) src.UnPause();
        else if (!src.IsPlaying) src.Play();
    }

    /// <summary>The headroom test: the stance flips only when nothing is within 2.2 m above the officer.</summary>
    public void crouchcheck()
    {
        if (!Physics.Raycast(Transform.Position, Vector3.UnitY, out _, 2.2f, mask)) crouching = !crouching;
    }

    /// <summary>Hit points to take (enemy fire, blasts, falls): the "Damage" message.</summary>
    public void Damage(float damage)
    {
        flash = 1f;
        var one = myAudioSource2;
        bool silent = myAudioSource == null || !myAudioSource.IsPlaying || myAudioSource.IsPaused;
        if (silent && hitpoints >= 0 && hurtsounds.Length >= 2 && one != null)
        {
            int n = random.Next(1, hurtsounds.Length);
            var clip = hurtsounds[n];
            one.PlayOneShot(clip);
            hurtsounds[n] = hurtsounds[0];
            hurtsounds[0] = clip;
        }
        hitpoints -= damage;
        var bar = LevelManager.Instance?.Game_Elements.healthBar;
        if (bar != null) bar.FillAmount = hitpoints > 0 ? hitpoints / maxhitpoints : 0f;
        OnHit?.Invoke(hitpoints / 100f);
    }

    /// <summary>Hit points set from outside (a revival); the health bar follows.</summary>
    public float HitPoints
    {
        get => hitpoints;
        set
        {
            hitpoints = value;
            var bar = LevelManager.Instance?.Game_Elements.healthBar;
            if (bar != null) bar.FillAmount = hitpoints > 0 ? Math.Clamp(hitpoints / maxhitpoints, 0f, 1f) : 0f;
            OnHit?.Invoke(hitpoints / 100f);
        }
    }

    /// <summary>Health pickups: up to <see cref="maxhitpoints"/>, never lowering hit points already above it.</summary>
    public void AddHealth(int amount)
    {
        hitpoints = MathF.Max(hitpoints, MathF.Min(hitpoints + amount, maxhitpoints));
        OnHit?.Invoke(hitpoints / 100f);
    }
}
