using System.Numerics;
using Blueline.Content.Player;

namespace Blueline.Content.Scenes;

/// <summary>
/// The models that stand on a turntable: the player's vehicles (their real templates, made inert),
/// the police characters' figures and the officer's guns. The menu's showroom and the gameplay
/// scene's new-item pop-up both build from here.
/// </summary>
public static class ShowcaseModels
{
    /// <summary>A preview only shows itself: no physics, driving or sound of its own.</summary>
    public static SceneObject Inert(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is not MeshRenderer) c.Enabled = false;
        return o;
    }

    public static SceneObject Vehicle(Template template, SceneObject parent) => Inert(SceneObject.Instantiate(template, parent));

    /// <summary>Police character <paramref name="index"/> (from 0), standing, at <paramref name="scale"/> times life size.</summary>
    public static SceneObject Officer(int index, SceneObject parent, float scale = 1f)
    {
        var o = SceneObject.Create(PoliceCharacters.All[index].Name, parent);
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshRenderer>().Mesh = PoliceCharacters.Figure(index);
        return o;
    }

    static readonly Dictionary<int, Mesh> GunMeshes = new();

    /// <summary>The officer's gun <paramref name="index"/> (from 0), grip at the origin, muzzle towards +X.</summary>
    public static Mesh GunMesh(int index)
    {
        lock (GunMeshes)
        {
            if (GunMeshes.TryGetValue(index, out var cached)) return cached;
            var def = GunCatalog.All[index];
            // The barrel runs along -Z in the catalogue; a quarter turn points it along +X.
            var mb = new MeshBuilder { Placement = Matrix4x4.CreateRotationY(-MathF.PI / 2) };
            def.Body(mb);
            def.Mag(mb);
            return GunMeshes[index] = mb.ToMesh("Showcase gun " + (index + 1));
        }
    }

    /// <summary>
    /// Gun <paramref name="index"/> (from 0) on show: scaled so its length is <paramref name="length"/> metres,
    /// centred over the origin at <paramref name="height"/>.
    /// </summary>
    public static SceneObject Gun(int index, SceneObject parent, float length, float height)
    {
        var mesh = GunMesh(index);
        var b = mesh.Bounds;
        float k = length / MathF.Max(0.05f, b.Size.X);
        var o = SceneObject.Create(GunCatalog.All[index].Name, parent);
        o.Transform.LocalScale = new Vector3(k);
        o.Transform.LocalPosition = new Vector3(0, height, 0) - b.Center * k;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }
}

/// <summary>Turns its object slowly about the vertical axis, in real time, so it turns whatever the game speed.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 18f;
    protected override void Update() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Time.unscaledDeltaTime);
}
