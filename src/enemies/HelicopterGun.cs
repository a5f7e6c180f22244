using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>
/// The helicopter's nose gun: at every shot of its <see cref="StopCar"/> it fires a short burst of tracers
/// at the officer (or his vehicle) when he is within <see cref="Range"/>. Rounds scatter; one that reaches
/// the officer on foot, with nothing in between, hurts him through "Damage". Tracers are pooled.
/// </summary>
public sealed class HelicopterGun : Component
{
    public StopCar? Trigger;
    public Transform? Muzzle;
    public EffectPool? Tracers;
    public float Range = 70f;
    public int Burst = 4;
    /// <summary>Spread of the rounds, metres at the target.</summary>
    public float Scatter = 2.2f;
    public float DamagePerRound = 3f;
    public AudioSource? Sound;

    /// <summary>Rounds fired so far and rounds that hit the officer.</summary>
    public int Rounds { get; private set; }
    public int Hits { get; private set; }

    readonly Random _random = new(17);

    protected override void OnEnable() { if (Trigger != null) Trigger.Fired += Shoot; }
    protected override void OnDisable() { if (Trigger != null) Trigger.Fired -= Shoot; }

    void Shoot(StopCar _)
    {
        var lm = LevelManager.Instance;
        var officer = lm?.PlayerMain is { ActiveInHierarchy: true } p ? p : lm?.CurrentBike;
        if (!officer.IsAlive() || !officer!.ActiveInHierarchy) return;
        bool onFoot = officer == lm!.PlayerMain;
        var from = Muzzle?.Position ?? Transform.Position;
        var aim = officer.Transform.Position + Vector3.UnitY * 1.1f;
        if (Vector3.Distance(from, aim) > Range) return;
        Sound?.Play();
        for (int i = 0; i < Burst; i++)
        {
            var miss = new Vector3(Next(), Next() * 0.5f, Next()) * Scatter;
            var to = aim + miss;
            var dir = to - from;
            float len = dir.Length();
            if (len < 0.1f) continue;
            dir /= len;
            Rounds++;
            // a round stopped by anything before the officer's place does not reach him
            bool blocked = Physics.Raycast(from, dir, out var hit, MathF.Max(0.1f, len - 0.6f), GameLayers.ShotMask);
            var end = blocked ? hit.Point : to;
            if (!blocked && onFoot && miss.Length() < 0.9f)
            {
                Hits++;
                officer.SendMessageUpwards(MessageNames.Damage, DamagePerRound);
            }
            else if (!blocked && Physics.Raycast(to, dir, out var beyond, 12f, GameLayers.ShotMask)) end = beyond.Point;
            Tracer(from, end);
        }
    }

    float Next() => _random.NextSingle() * 2f - 1f;

    void Tracer(Vector3 from, Vector3 to)
    {
        if (Tracers == null) return;
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) return;
        var rot = Transform.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        Tracers.Next().Show(from + d * 0.5f, rot, new Vector3(1f, 1f, len));
    }
}
