/*
 * Runs one held gun from a per-frame Update that eases the zoom, starts grenade and melee
 * routines, picks a stance, reloads an empty magazine, counts down effects and finally fires.
 * Whether a clip is playing is the main gate: Fire and Reload both refuse during one, so the fire
 * clip's length sets the rate of fire. Reload, blow and throw are routines that talk to Update
 * through shared flags such as retract, canaim and isreloading. Awake finds the helpers, Start
 * takes the loaded magazine as the full size, and doNormal readies the gun each time it is called.
 * OnDisable releases whatever an interrupted routine still holds.
 */
using System.Numerics;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// The officer's gun in hand: hip and aimed stances with their zoom, the run pose, fire paced by the
/// fire clip, muzzle flash and smoke, spent cases, magazine and reserve, reload, the empty click, and
/// the melee blow and grenade throw that borrow the hands. Every shot goes through its
/// <see cref="raycastfire"/>. The inventory talks to it with "doNormal" and "doRetract".
/// </summary>
public sealed class genericShooter : Component
{
    /// <summary>
    /// Local positions that Update moves the gun between; retractPos is used while a blow or throw
    /// has the hands.
    /// </summary>
    public Vector3 normalposition, aimposition, retractPos, runposition;
    public float normalFOV = 65f, aimFOV = 45f;
    /// <summary>The hip field of view: the player's setting when there is one.</summary>
    float NormalFov => Prefs.GetInt(GameSettings.FieldOfView, (int)normalFOV);
    /// <summary>
    /// The two values must differ: Update tells aiming from hip by comparing the target with
    /// weaponaimFOV.
    /// </summary>
    public float weaponnormalFOV = 32f, weaponaimFOV = 20f;
    /// <summary>
    /// Stance movement in units per second; putting the gun aside runs at twice this.
    /// </summary>
    public float speed = 1f;
    public AudioSource? myAudioSource, fireAudioSource;
    public AudioClip? emptySound, fireSound, readySound, reloadSound;
    public int projectilecount = 1;
    /// <summary>
    /// The current stance copies one of these into inaccuracy each frame, so change these and not
    /// inaccuracy.
    /// </summary>
    public float spreadNormal = 0.08f, spreadAim = 0.02f;
    /// <summary>
    /// Force, damage, range and projectile count reach the caster only in doNormal, so a change at
    /// run time waits for the next call.
    /// </summary>
    public float force = 500f;
    public float damage = 50f;
    public float range = 100f;
    public string fireAnim = "fire", reloadAnim = "reload", readyAnim = "ready", hideAnim = "hide";
    public float fireAnimSpeed = 1.1f;
    public EffectPool? shell;
    public Transform? shellPos;
    public float shellejectdelay = 0.05f;
    /// <summary>
    /// The reserve, not counting the rounds in the magazine.
    /// </summary>
    public int ammo = 200;
    public int currentammo = 20;
    /// <summary>
    /// Start overwrites this with currentammo.
    /// </summary>
    public int clipSize = 20;
    public Transform? muzzle;
    public EffectPool? muzzlesmoke;
    public Transform? clipShell;
    /// <summary>The main camera, whose field of view zooms.</summary>
    public Camera? maincamera;
    /// <summary>A camera that draws only the gun, when the scene has one.</summary>
    public Camera? weaponcamera;
    public Transform? recoilCamera;
    public float runXrotation = 20f, runYrotation;
    public Transform? grenadethrower, meleeweapon;
    public Transform? rayfirer;
    public Transform? player;
    /// <summary>A scoped gun shows <see cref="scopeOverlay"/> instead of its <see cref="model"/> once zoomed in.</summary>
    public bool scoped;
    public SceneObject? model;
    public SceneObject? scopeOverlay;

    public float inaccuracy = 0.02f;
    /// <summary>
    /// Update rewrites canfire every frame. canaim stays as last set, so whoever clears it must set
    /// it again.
    /// </summary>
    public bool canaim = true, canfire = true, canreload = true, retract, isreloading;
    float mainFovTarget, weaponFovTarget;
    Vector3 wantedTilt;
    raycastfire? caster;
    weaponselector? inventory;
    playercontroller? officer;
    ClipPlayer? anim;
    CameraShake? shake;
    bool initialised;
    /// <summary>
    /// Seconds left until the flash goes out and the case is ejected; negative means nothing is
    /// pending.
    /// </summary>
    float flashLeft = -1f, shellLeft = -1f;
    int magazineAtReload;

    /// <summary>Shots fired since the gun was built (tests and the benchmark count them).</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Each shot's sound is played this much higher or lower at random (0.05: ±5%).</summary>
    public float firePitchVariation = 0.06f;
    public float MainFovTarget => mainFovTarget;
    public float WeaponFovTarget => weaponFovTarget;
    public ClipPlayer? Animation => anim;

    protected override void Awake()
    {
        anim = Owner.GetComponent<ClipPlayer>();
        shake = recoilCamera?.Owner.GetComponent<CameraShake>();
        officer = player?.Owner.GetComponent<playercontroller>();
    }

    protected override void Start()
    {
        // The rounds loaded at the start define a full magazine, so currentammo must be set to a
        // full load before this runs.
        clipSize = currentammo;
        // Update eases the cameras before it picks a stance, so the first frame already needs
        // targets.
        mainFovTarget = NormalFov; weaponFovTarget = weaponnormalFOV;
        anim?.Stop();
        doNormal();
    }

    bool AnimPlaying => anim != null && anim.IsPlaying;

    /// <summary>Makes the gun ready (start-up and "doNormal").</summary>
    public void doNormal()
    {
        myAudioSource?.Stop(); fireAudioSource?.Stop();
        // Looked up on the first call that finds it, then kept.
        caster ??= rayfirer?.Owner.GetComponent<raycastfire>();
        if (caster != null)
        {
            caster.inaccuracy = inaccuracy; caster.damage = damage; caster.range = range;
            caster.force = force; caster.projectilecount = projectilecount;
        }
        // The first call registers the reserve with the inventory; later calls only update the
        // count.
        if (inventory == null)
        {
            inventory = player?.Owner.GetComponent<weaponselector>();
            inventory?.InitCurrentWeaponAmmo(ammo);
        }
        else inventory.UpdateCurrentWeaponAmmo(ammo);
        inventory?.showAIM(false);
        // Must come before the reload below, because Reload refuses while a clip plays.
        anim?.Stop();
        if (isreloading)
        {
            // A reload cut short by putting the gun away (getting into a vehicle) starts again from the beginning.
            isreloading = false;
            // Works only because isreloading was just cleared; Reload turns down a request while
            // it is set.
            Reload();
            return;
        }
        // A reload that was cut short may have left the magazine hidden.
        clipShell?.Owner.SetActive(true);
        Play(myAudioSource, readySound);
        anim?.Play(readyAnim);
        canaim = canfire = true;
        inventory?.showAIM(true);
    }

    /// <summary>Put-away, before the inventory hides the gun.</summary>
    public void doRetract() => anim?.Play(hideAnim);

    public void pickAmmo(int n)
    {
        // Only the reserve grows. If the magazine is empty, Update starts the reload by itself.
        ammo += n;
        inventory?.UpdateCurrentWeaponAmmo(ammo);
    }

    protected override void OnDisable()
    {
        // Brings the gun's model back and hides the overlay, so the gun is not invisible when next
        // taken out.
        if (scoped) Scope(false);
        // A blow or throw cut short would otherwise leave the gun held aside. isreloading is left
        // alone on purpose of doNormal, which reads it to restart the reload.
        retract = false;
        flashLeft = shellLeft = -1f;
        if (muzzle != null) SetVisible(muzzle, false);
        // Releases the switching and climbing locks that an unfinished Refill would keep.
        if (inventory != null) inventory.canswitch = true;
        if (officer != null) officer.canclimb = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float step = speed * dt;
        var inv = inventory;

        if (Input.GetButton(Actions.Reload) && currentammo != clipSize && ammo > 0) Reload();
        // The stance is chosen further down, so a shot uses the spread of the previous frame's
        // stance.
        if (caster != null) caster.inaccuracy = inaccuracy;

        // Closes a share of the remaining gap: from 65 towards 45 with dt 0.02 the step is 4% of
        // 20, giving 64.2. The clamp stops a very long frame from overshooting.
        if (maincamera != null) maincamera.FieldOfView += (mainFovTarget - maincamera.FieldOfView) * Math.Clamp(2f * dt, 0f, 1f);
        if (weaponcamera != null) weaponcamera.FieldOfView += (weaponFovTarget - weaponcamera.FieldOfView) * Math.Clamp(2f * dt, 0f, 1f);
        if (inv != null) inv.currentammo = currentammo;

        // canfire still holds the previous frame's result here, so running or a busy hand blocks
        // the throw. Throws are at least a second apart.
        if (inv != null && Input.GetButton(Actions.Grenade) && !AnimPlaying && inv.grenade > 0 && canfire
            && Time.time > inv.lastGrenade + 1f && grenadethrower != null)
        {
            inv.lastGrenade = Time.time;
            StartRoutine(Throw());
        }
        if (Input.GetButton(Actions.Melee) && !AnimPlaying && canfire && meleeweapon != null) StartRoutine(Strike());

        bool running = officer?.running ?? false;
        bool aimHeld = Input.GetButton(Actions.Aim);
        // The order is the priority: hands busy, then running, then aiming or hip.
        if (retract)
        {
            // Update does not set canaim back afterwards; the routine that set retract does.
            canaim = canfire = false;
            Transform.LocalPosition = MoveTowards(Transform.LocalPosition, retractPos, 2f * step);
            mainFovTarget = NormalFov; weaponFovTarget = weaponnormalFOV;
        }
        else if (running)
        {
            canfire = false;
            Transform.LocalPosition = MoveTowards(Transform.LocalPosition, runposition, step);
            wantedTilt = new Vector3(runXrotation, runYrotation, 0);
            mainFovTarget = NormalFov; weaponFovTarget = weaponnormalFOV;
        }
        else
        {
            // Fire is allowed again every frame, so a routine that wants it blocked must also hold
            // retract, as Strike and Throw do.
            canfire = true;
            wantedTilt = Vector3.Zero;
            // During a reload canaim is false, so holding the aim button still gives the hip
            // stance.
            if (aimHeld && canaim)
            {
                inaccuracy = spreadAim;
                Transform.LocalPosition = MoveTowards(Transform.LocalPosition, aimposition, step);
                mainFovTarget = aimFOV; weaponFovTarget = weaponaimFOV;
            }
            else
            {
                inaccuracy = spreadNormal;
                Transform.LocalPosition = MoveTowards(Transform.LocalPosition, normalposition, step);
                mainFovTarget = NormalFov; weaponFovTarget = weaponnormalFOV;
            }
        }
        // Turns part of the way each frame: speed 1 and dt 0.02 cover 6% of the remaining angle.
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Transform.FromEuler(wantedTilt), Math.Clamp(3f * step, 0f, 1f));

        // isFire lets other components pull the trigger without the button.
        bool fireHeld = Input.GetButton(Actions.Fire1) || GameManager.Instance.isFire;
        if (currentammo <= 0)
        {
            if (ammo <= 0)
            {
                // Nothing left in magazine or reserve. canreload is set again once the reserve has
                // rounds.
                canfire = false;
                canreload = false;
                // Waiting for the source to fall silent repeats the click while the trigger is
                // held, rather than restarting it every frame.
                if (Input.GetButton(Actions.Fire1) && myAudioSource != null && !myAudioSource.IsPlaying) Play(myAudioSource, emptySound);
            }
            else { canreload = true; Reload(); }
        }

        // Stays above the return below, so the last shot's flash and case still finish while the
        // gun reloads.
        TickEffects(dt);
        // The overlay waits until the zoom is nearly done: with aimFOV 45 it appears below 53.
        if (scoped) Scope(aimHeld && canaim && !retract && !running && maincamera != null && maincamera.FieldOfView < aimFOV + 8f);

        if (isreloading || !canfire) { inv?.showAIM(false); return; }
        inv?.showAIM(weaponFovTarget != weaponaimFOV);
        if (fireHeld) Fire();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Lands exactly on the target when the step would reach it; the tiny-length test avoids
        // dividing by zero.
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    /// <summary>One shot, when the gun is not busy with a clip.</summary>
    public void Fire()
    {
        // Also refuses while time is stopped or nearly so.
        if (Time.timeScale < 0.1f || AnimPlaying) return;
        var p = Transform.LocalPosition;
        // A random kick of 0.01 to 0.05 along local Z; Update's stance movement takes it back out.
        p.Z += 0.01f + 0.04f * GameRandom.Shared.NextSingle();
        Transform.LocalPosition = p;
        MuzzleFlash();
        if (caster != null) { caster.currentmuzzle = muzzle; caster.fire(); }
        // No two shots sound quite alike.
        if (fireAudioSource != null) fireAudioSource.Pitch = 1f + (GameRandom.Shared.NextSingle() * 2f - 1f) * firePitchVariation;
        Play(fireAudioSource, fireSound);
        // From here the playing clip blocks the next shot until it ends.
        anim?.Play(fireAnim, fireAnimSpeed);
        currentammo -= 1;
        ShotsFired++;
        shellLeft = shellejectdelay;
        // With a fire clip running this request is refused, and Update repeats it each frame until
        // the clip is over. Without an animation the reload starts at once.
        if (currentammo <= 0) Reload();
    }

    /// <summary>Seconds between shots with the trigger held: the fire clip's length over its speed.</summary>
    public float ShotInterval => (anim?.Length(fireAnim) ?? 0f) / MathF.Max(fireAnimSpeed, 1e-3f);

    /// <summary>A reload request: refused while a clip plays, while reloading is blocked or already running.</summary>
    public void Reload()
    {
        if (AnimPlaying || !canreload || isreloading || ammo <= 0 || currentammo >= clipSize) return;
        // Without a clip the length is 0, so the refill has no waiting time.
        float length = anim?.Length(reloadAnim) ?? 0f;
        StartRoutine(Refill(length));
        StartRoutine(HideMagazine(length / 2f));
        Play(myAudioSource, reloadSound);
        anim?.Play(reloadAnim);
    }

    IEnumerator<Wait?> Refill(float length)
    {
        // Climbing and weapon switching stay locked until the end of this routine, or until
        // OnDisable.
        if (officer != null) officer.canclimb = false;
        if (inventory != null) inventory.canswitch = false;
        magazineAtReload = currentammo;
        isreloading = true;
        canaim = false;
        // The rounds move at the middle of the clip, when HideMagazine also shows the magazine
        // again.
        yield return Wait.Seconds(length / 2f);
        // Rounds left in the magazine are kept: the reserve tops it up to a full magazine.
        int moved = Math.Min(clipSize - currentammo, ammo);
        // With a magazine of 20, 6 rounds left and 10 in reserve, min(14, 10) moves 10, leaving 16
        // loaded and none in reserve.
        if (moved > 0) { currentammo += moved; ammo -= moved; }
        inventory?.UpdateCurrentWeaponAmmo(ammo);
        yield return Wait.Seconds(length / 2f);
        isreloading = false;
        canaim = true;
        if (inventory != null) inventory.canswitch = true;
        if (officer != null) officer.canclimb = true;
    }

    /// <summary>The magazine count when the running (or last) reload began.</summary>
    public int MagazineAtReload => magazineAtReload;

    IEnumerator<Wait?> HideMagazine(float t)
    {
        clipShell?.Owner.SetActive(false);
        yield return Wait.Seconds(t);
        clipShell?.Owner.SetActive(true);
    }

    void MuzzleFlash()
    {
        if (muzzlesmoke != null && muzzle != null)
            muzzlesmoke.Next().Show(muzzle.Position, muzzle.Rotation, new Vector3(0.05f));
        if (muzzle == null) return;
        // A random roll keeps repeated flashes from looking the same.
        muzzle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GameRandom.Shared.NextSingle() * MathF.Tau);
        SetVisible(muzzle, true);
        // Without a muzzle this is not reached, so there is no camera shake either.
        flashLeft = 0.05f;
    }

    void TickEffects(float dt)
    {
        if (flashLeft >= 0f)
        {
            flashLeft -= dt;
            if (flashLeft < 0f)
            {
                // The shake comes as the flash goes out, about 0.05 seconds after the shot.
                shake?.Shake();
                if (muzzle != null) SetVisible(muzzle, false);
            }
        }
        if (shellLeft >= 0f)
        {
            shellLeft -= dt;
            // The countdown passes zero only once per shot, so one case is thrown.
            if (shellLeft < 0f && shell != null && shellPos != null)
            {
                var e = shell.Next();
                // Turns the case by a random angle of up to 90 degrees either way.
                e.Show(shellPos.Position, shellPos.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (GameRandom.Shared.NextSingle() - 0.5f) * MathF.PI), Vector3.One);
                e.Velocity = shellPos.TransformDirection(new Vector3(1.6f + GameRandom.Shared.NextSingle() * 0.6f, 1.8f, 0.2f));
                e.Spin = new Vector3(500f, 20f, 800f);
            }
        }
    }

    /// <summary>
    /// The state last applied, so Scope touches the renderers only when it changes.
    /// </summary>
    bool scopedNow;
    MeshRenderer[]? modelRenderers;

    void Scope(bool on)
    {
        if (on == scopedNow) return;
        scopedNow = on;
        if (scopeOverlay != null && scopeOverlay.ActiveSelf != on) scopeOverlay.SetActive(on);
        if (model == null) return;
        // The muzzle's renderer is left out because the flash timer controls it; leaving the scope
        // would otherwise switch the flash on. Inactive children count, since the magazine may be
        // hidden at this moment.
        modelRenderers ??= model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Owner != muzzle?.Owner).ToArray();
        foreach (var r in modelRenderers) r.Visible = !on;
    }

    public bool ScopedIn => scopedNow;

    static void SetVisible(Transform t, bool on)
    {
        var r = t.Owner.GetComponent<MeshRenderer>();
        if (r != null) r.Visible = on;
    }

    static void Play(AudioSource? src, AudioClip? clip)
    {
        if (src == null || clip == null) return;
        src.Clip = clip;
        src.Loop = false;
        src.Volume = 1f;
        src.Play();
    }

    IEnumerator<Wait?> Strike()
    {
        var melee = meleeweapon!.Owner;
        // An active melee object means a blow is already under way.
        if (melee.ActiveSelf) yield break;
        retract = true; canfire = false;
        melee.SetActive(true);
        melee.SendMessage(MessageNames.Melee);
        // Holds the gun aside for the length of the blow, or 0.6 seconds without a MeleeStrike.
        yield return Wait.Seconds(melee.GetComponent<MeleeStrike>()?.ClipLength ?? 0.6f);
        retract = false; canaim = canfire = true;
        melee.SetActive(false);
    }

    IEnumerator<Wait?> Throw()
    {
        var thrower = grenadethrower!.Owner;
        // retract is what keeps fire blocked, as Update would set canfire again on the next frame.
        canfire = false; retract = true;
        thrower.SetActive(true);
        thrower.SendMessage(MessageNames.ThrowStuff);
        yield return Wait.Seconds(thrower.GetComponent<GrenadeThrower>()?.ClipLength ?? 0.9f);
        // canaim has to be restored here because Update cleared it while retract was set.
        retract = false; canaim = canfire = true;
        thrower.SetActive(false);
    }
}
