using System.Numerics;

namespace Blueline.Mission;

/// <summary>
/// A stand-in for an enemy until the real ones exist: a striped practice dummy in a warning ring that goes
/// down, and reports the kill to the mission controller, when the officer's vehicle rams it or the officer
/// reaches it on foot (the gang of a caught suspect is met on foot), or shoots it. It builds its
/// own look and trigger when it starts; switched off (<see cref="Component.Enabled"/> false) it neither
/// shows nor reacts, as on a suspect's car before the chase has ended.
/// </summary>
public sealed class PlaceholderTarget : Component, IObjectiveTarget, IDamageable
{
    public const string VisualName = "Placeholder target";
    public float Radius = 3f;
    bool _down;
    SceneObject? _visual;
    SphereCollider? _trigger;

    public bool IsDown => _down;
    public bool IsOpen => !_down && Enabled;

    protected override void OnEnable()
    {
        Build();
        _visual?.SetActive(!_down);
        if (_trigger != null) _trigger.Enabled = !_down;
    }

    protected override void OnDisable()
    {
        _visual?.SetActive(false);
        if (_trigger != null) _trigger.Enabled = false;
    }

    void Build()
    {
        if (_visual != null) return;
        _visual = new SceneObject(VisualName, Owner);
        var mb = new MeshBuilder();
        var red = new Color(210, 40, 35);
        var yellow = new Color(250, 205, 40);
        // A striped post with a head, so it reads as "not a person, a target", and a flat warning ring.
        for (int i = 0; i < 6; i++)
            mb.Cylinder(new Vector3(0, i * 0.32f, 0), 0.45f, 0.32f, 12, i % 2 == 0 ? red : yellow);
        mb.Sphere(new Vector3(0, 2.2f, 0), 0.35f, 8, yellow);
        mb.Cylinder(new Vector3(0, 0.02f, 0), Radius, 0.05f, 24, red.Scale(0.8f));
        var r = _visual.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(VisualName);
        r.Material = new Material(Color.White, VisualName) { Emission = 0.35f };
        _trigger = Owner.AddComponent<SphereCollider>();
        _trigger.IsTrigger = true;
        _trigger.Radius = Radius;
        _trigger.Center = new Vector3(0, 1f, 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CheckPoint.HasTag(other.Owner, CheckPoint.VehicleTag) && !CheckPoint.HasTag(other.Owner, CheckPoint.PlayerTag)) return;
        KnockDown();
    }

    /// <summary>Any shot (any damage) puts the dummy down.</summary>
    public void ApplyDamage(float damage)
    {
        if (damage > 0) KnockDown();
    }

    /// <summary>The target goes down and reports the kill (once).</summary>
    public void KnockDown()
    {
        if (_down || !Enabled) return;
        _down = true;
        Log.Info($"PlaceholderTarget_Down_{Owner.Name}");
        if (_trigger != null) _trigger.Enabled = false;
        // Flattened rather than gone, so the player sees what he hit.
        if (_visual != null) _visual.Transform.LocalScale = new Vector3(1.3f, 0.12f, 1.3f);
        LevelsScript.Instance?.EnemyKilled();
    }
}
