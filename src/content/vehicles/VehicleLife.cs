using Blueline.Content.Audio;
using Blueline.Content.World;

namespace Blueline.Content.Vehicles;

/// <summary>
/// What makes a player vehicle feel alive: the light bar flashes while the siren is on, the engine note
/// follows the revs, tyres squeal and leave marks while they slide, hits sound by how hard they were, and
/// the headlights light the road at night. Sits on the vehicle's root with its <see cref="VehicleBody"/>.
/// </summary>
public sealed class VehicleLife : Component
{
    public bool SirenOn { get; private set; }
    /// <summary>Light bar flashes per second (each a double pulse).</summary>
    public const float FlashRate = 2.5f;
    /// <summary>Impact speed (m/s) of the loudest crash.</summary>
    public const float HardCrash = 14f;

    VehicleBody _body = null!;
    VehicleController? _c;
    AudioSource? _engine, _siren, _skid, _hits;
    AudioClip? _crash;
    Material? _bar, _lamps;
    float _flash, _lastCrash = -10f;

    /// <summary>True while the light bar is lit at this moment of its flashing.</summary>
    public bool BarLit { get; private set; }
    public bool HeadlightsOn { get; private set; }

    protected override void Awake()
    {
        _body = Owner.GetComponent<VehicleBody>()!;
        _c = Owner.GetComponent<VehicleController>();
        var sounds = SoundLibrary.Shared;
        _engine = Source("EngineSound", sounds.Get(SoundLibrary.Engine), loop: true, 0.5f);
        _siren = Source("SirenSound", sounds.Get(SoundLibrary.Siren), loop: true, 0.55f);
        _skid = Source("SkidSound", sounds.Get(SoundLibrary.TyreSkid), loop: true, 0f);
        _hits = Source("CrashSound", null, loop: false, 1f);
        _crash = sounds.Get(SoundLibrary.Crash);
        _bar = _body.LightBar?.GetComponent<MeshRenderer>()?.Material;
        _lamps = _body.Lights?.GetComponent<MeshRenderer>()?.Material;
        if (_c != null) _c.Crashed += OnCrash;
        SetBar(false);
    }

    AudioSource Source(string name, AudioClip? clip, bool loop, float volume)
    {
        var o = new SceneObject(name, Owner);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip; s.Loop = loop; s.Volume = volume;
        return s;
    }

    protected override void OnEnable()
    {
        if (_engine?.Clip != null) _engine.Play();
        if (_skid?.Clip != null) _skid.Play();
        if (SirenOn) _siren?.Play();
    }

    protected override void OnDestroy()
    {
        if (_c != null) _c.Crashed -= OnCrash;
    }

    public void ToggleSiren() => SetSiren(!SirenOn);

    public void SetSiren(bool on)
    {
        SirenOn = on;
        if (on) { if (_siren?.Clip != null && !_siren.IsPlaying) _siren.Play(); }
        else { _siren?.Stop(); SetBar(false); }
    }

    void SetBar(bool lit)
    {
        BarLit = lit;
        if (_bar == null) return;
        _bar.Emission = lit ? 1f : 0f;
        _bar.Color = lit ? Color.White : new Color(90, 90, 96);
    }

    void OnCrash(VehicleController c, float speed)
    {
        if (_hits == null || _crash == null || speed < 2.5f) return;
        float now = Time.time;
        if (now - _lastCrash < 0.25f) return;
        _lastCrash = now;
        _hits.PlayOneShot(_crash, Math.Clamp(speed / HardCrash, 0.15f, 1f));
    }

    protected override void Update()
    {
        var c = _c;
        bool driven = Owner.GetComponent<Blueline.Vehicles.VehicleDriverInput>() is { Enabled: true };
        if (driven && Input.GetButtonDown(Blueline.State.Actions.Siren)) ToggleSiren();
        if (SirenOn)
        {
            _flash = (_flash + Time.deltaTime * FlashRate) % 1f;
            // two quick pulses, then a pause
            SetBar(_flash < 0.15f || (_flash > 0.3f && _flash < 0.45f));
        }
        if (c != null && _engine != null)
        {
            _engine.Pitch = 0.7f + c.EngineRevs * 1.3f + MathF.Min(0.4f, c.SpeedKmh / 400f);
            _engine.Volume = driven || c.AiDriven ? 0.25f + 0.35f * MathF.Min(1f, MathF.Abs(c.Throttle)) : 0.06f;
        }
        if (c != null && _skid != null)
            _skid.Volume = c.IsSkidding ? Math.Clamp((c.MaxSlip - 2f) / 6f, 0f, 0.8f) : 0f;

        bool night = Engine.Current.Render.Sky is { } sky && WorldInfo.IsNightSky(sky);
        if (night != HeadlightsOn)
        {
            HeadlightsOn = night;
            _body.Beams?.SetActive(night);
            if (_lamps != null) _lamps.Emission = night ? 1f : 0.6f;
        }
    }
}
