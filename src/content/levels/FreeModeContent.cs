using System.Numerics;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Levels;

/// <summary>
/// Free mode's content: each call mission of free.json as a template of a level root with its own
/// mission controller (built like a level's, so chases, checkpoints and enemy spots behave the same),
/// the call list of the phone, and the mission markers in the city: a ring with a tall beam of light
/// that shows from afar, and a blip on the minimap.
/// </summary>
public static class FreeModeContent
{
    public static readonly Color BeaconColor = new(200, 90, 255);
    public const float BeamHeight = 90f;

    /// <summary>Fills <paramref name="calls"/> and the level manager's free-mode content from the file's calls and markers.</summary>
    public static void Build(LevelManager lm, FreeModeCallSystem calls, LevelFile free, Func<float, float, float> ground)
    {
        var data = free.FreeMode;
        var templates = data.Calls.Select(c => MissionTemplate(c, free.World, ground)).ToArray();
        calls.missions = [.. data.Calls.Select((c, i) => new Blueline.Mission.Mission
        {
            template = templates[i], title = c.Name, caller = c.Caller, message = c.Message,
        })];

        var content = lm.FreeMode;
        if (content == null) return;
        // The markers belong to the free roam only: the mission levels share the city.
        content.SetActive(Modes.IsFreeRoam(GameManager.Instance.currentMode));
        var blips = lm.MinimapView is { } map ? map.Owner.GetComponent<MinimapBlips>() ?? map.Owner.AddComponent<MinimapBlips>() : null;
        if (blips != null) blips.Map = lm.MinimapView;
        for (int i = 0; i < data.Markers.Length; i++)
        {
            var m = data.Markers[i];
            var marker = Marker(content, $"Mission Marker {i + 1}", new Vector3(m.X, m.Y ?? ground(m.X, m.Z), m.Z), m.Radius,
                [.. m.Calls.Select(n => templates[data.IndexOf(n)])]);
            blips?.Track(marker, BeaconColor, "mission", edgeIcon: "mission-away");
        }
    }

    /// <summary>A template that builds the call's mission root, with its controller, fresh for each start.</summary>
    public static Template MissionTemplate(FreeCallEntry call, LevelWorld world, Func<float, float, float> ground) =>
        new($"Free mission: {call.Name}", () =>
        {
            var root = new SceneObject($"Free mission: {call.Name}");
            var data = LevelLibrary.BuildLevel(root, call.Level, world, ground);
            // The player is already out in the city: no opening flight, straight to the first mission.
            data.CutScene = null;
            MissionContent.AttachLevel(root, root.GetComponent<LevelLayout>()!, data, null, ground);
            return root;
        });

    /// <summary>A mission marker: the trigger that starts one of <paramref name="missions"/>, its ring, beam and turning sign.</summary>
    public static SceneObject Marker(SceneObject parent, string name, Vector3 at, float radius, Template[] missions)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        o.AddComponent<FreeModeLevelEnablerScript>().Level = missions;

        MissionContent.Ring(o, radius, BeaconColor);
        var beam = new SceneObject("Beam", o);
        var mb = new MeshBuilder();
        // A bright core inside a wider glow, both fading out towards the top.
        mb.Cylinder(Vector3.Zero, 0.9f, BeamHeight, 16, new Color(235, 200, 255, 150), topRadius: 0.5f);
        mb.Cylinder(Vector3.Zero, 2.6f, BeamHeight * 0.8f, 20, new Color(BeaconColor.R, BeaconColor.G, BeaconColor.B, 60), topRadius: 1.2f);
        var br = beam.AddComponent<MeshRenderer>();
        br.Mesh = mb.ToMesh("MissionBeam");
        br.Material = new Material(Color.White, "MissionBeam") { Unlit = true, Transparent = true, Emission = 1f };

        var sign = new SceneObject("Sign", o);
        sign.Transform.LocalPosition = new Vector3(0, 6.5f, 0);
        var sb = new MeshBuilder();
        // A double cone: a gem that turns over the ring.
        sb.Cone(Vector3.Zero, 1.3f, 1.6f, 4, BeaconColor);
        sb.Place(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        sb.Cone(Vector3.Zero, 1.3f, 1.6f, 4, BeaconColor.Scale(0.8f));
        var sr = sign.AddComponent<MeshRenderer>();
        sr.Mesh = sb.ToMesh("MissionSign");
        sr.Material = new Material(Color.White, "MissionSign") { Unlit = true, Emission = 1f };
        sign.AddComponent<BeaconSpin>();
        return o;
    }
}

/// <summary>Turns and bobs a beacon's sign.</summary>
public sealed class BeaconSpin : Component
{
    public float DegreesPerSecond = 90f, Bob = 0.4f;
    float _t;
    Vector3 _rest;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t * DegreesPerSecond * MathF.PI / 180f);
        Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(_t * 2f) * Bob, 0);
    }
}
