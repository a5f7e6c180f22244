/*
 * Builds roadside props that can break, and moves their pieces once they do. Build takes the
 * meshes and size from Look, which makes them once per kind and caches them, then sets up the
 * whole prop with its hidden pieces under a child object. That child's animator is the link to the
 * break: PropPieces polls it each Update for Destroygameobject.BreakState. When the trigger comes,
 * the pieces are shown, given a velocity and spin, and from then on moved by hand in Update.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Enemies;

namespace Blueline.Content.Levels;

public enum PropKind { Barrier, Crate, Barrel }

/// <summary>
/// Roadside props that break when a vehicle drives into them: striped barriers, wooden crates and oil
/// barrels. Each is a whole mesh over a box trigger with its crash sound; its first child holds the
/// pieces, which fly apart when the prop's break plays.
/// </summary>
public static class BreakableProps
{
    public static SceneObject Build(SceneObject parent, string name, Vector3 at, Quaternion rotation, PropKind kind)
    {
        var o = new SceneObject(name, parent) { Tag = kind == PropKind.Crate ? "Wood" : "metal" };
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var (whole, size, pieces) = Look(kind);
        o.AddComponent<MeshRenderer>().Mesh = whole;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, size.Y / 2, 0);
        // The trigger reaches 0.15 past the prop on each side in X and Z but not in height: a
        // crate of 1.1 gets a box 1.4 wide and 1.1 high.
        box.Size = size + new Vector3(0.3f, 0, 0.3f);
        var sound = o.AddComponent<AudioSource>();
        // Get gives null when the sound cannot be read; the prop is then built with no clip.
        sound.Clip = SoundLibrary.Shared.Get(SoundLibrary.Crash);
        sound.Volume = 0.7f;

        var shards = new SceneObject("Pieces", o);
        // The animator must be on this object, because PropPieces looks for it on its own owner in
        // Awake and never flies without one.
        shards.AddComponent<Animator>();
        var fly = shards.AddComponent<PropPieces>();
        foreach (var (mesh, local) in pieces)
        {
            var p = new SceneObject("Piece", shards);
            p.Transform.LocalPosition = local;
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Visible = false;
            fly.Add(p.Transform, r);
        }
        o.AddComponent<Destroygameobject>();
        return o;
    }

    /// <summary>
    /// Props of one kind share these meshes, so a change to a cached mesh would show on all of
    /// them.
    /// </summary>
    static readonly Dictionary<PropKind, (Mesh, Vector3, (Mesh, Vector3)[])> Cache = new();

    static (Mesh Whole, Vector3 Size, (Mesh, Vector3)[] Pieces) Look(PropKind kind)
    {
        if (Cache.TryGetValue(kind, out var c)) return c;
        var red = new Color(220, 40, 35); var white = new Color(240, 240, 240); var wood = new Color(150, 105, 60);
        var barrel = new Color(40, 90, 160);
        var mb = new MeshBuilder();
        Vector3 size;
        var parts = new List<(Mesh, Vector3)>();
        // The box is centred on its own origin, so the offset stored beside it sets its place and
        // it spins about its middle.
        Mesh Piece(Vector3 s, Color col, string n) { var pb = new MeshBuilder(); pb.Box(Vector3.Zero, s, col); return pb.ToMesh(n); }
        switch (kind)
        {
            case PropKind.Barrier:
                size = new Vector3(2f, 1.1f, 0.5f);
                // Four planks 0.5 wide, centred at -0.75, -0.25, 0.25 and 0.75, fill the 2 m width
                // in alternating red and white. The pieces below repeat these numbers so that they
                // appear exactly where the planks were; change both together.
                for (int i = 0; i < 4; i++) mb.Box(new Vector3(-0.75f + i * 0.5f, 0.85f, 0), new Vector3(0.5f, 0.28f, 0.08f), i % 2 == 0 ? red : white);
                foreach (var x in new[] { -0.85f, 0.85f }) mb.Box(new Vector3(x, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.5f), new Color(70, 70, 74));
                for (int i = 0; i < 4; i++) parts.Add((Piece(new Vector3(0.5f, 0.28f, 0.08f), i % 2 == 0 ? red : white, "BarrierPiece"), new Vector3(-0.75f + i * 0.5f, 0.85f, 0)));
                break;
            case PropKind.Crate:
                size = new Vector3(1.1f, 1.1f, 1.1f);
                mb.Box(new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f), wood);
                // The bands are 1.14 against the crate's 1.1, so they stand out 0.02 on each side
                // instead of lying in the same plane as its faces.
                mb.Box(new Vector3(0, 0.55f, 0), new Vector3(1.14f, 0.12f, 1.14f), wood.Scale(0.7f));
                mb.Box(new Vector3(0, 0.55f, 0), new Vector3(0.12f, 1.14f, 1.14f), wood.Scale(0.7f));
                foreach (var (x, y) in new[] { (-0.3f, 0.3f), (0.3f, 0.3f), (-0.3f, 0.8f), (0.3f, 0.8f), (0f, 0.55f) })
                    parts.Add((Piece(new Vector3(0.5f, 0.12f, 0.5f), wood, "CratePiece"), new Vector3(x, y, 0)));
                break;
            // Barrel lands here, as would any kind added to the enum without a case of its own.
            default:
                size = new Vector3(0.8f, 1.2f, 0.8f);
                mb.Cylinder(Vector3.Zero, 0.4f, 1.2f, 10, barrel);
                mb.Cylinder(new Vector3(0, 0.35f, 0), 0.41f, 0.06f, 10, barrel.Scale(0.6f));
                mb.Cylinder(new Vector3(0, 0.8f, 0), 0.41f, 0.06f, 10, barrel.Scale(0.6f));
                foreach (var y in new[] { 0.3f, 0.9f })
                    parts.Add((Piece(new Vector3(0.6f, 0.5f, 0.2f), barrel, "BarrelPiece"), new Vector3(0, y, 0)));
                break;
        }
        var result = (mb.ToMesh(kind + "Prop"), size, parts.ToArray());
        Cache[kind] = result;
        return result;
    }
}

/// <summary>The pieces of a broken prop: shown and thrown apart when the animator's "anim 1" fires.</summary>
public sealed class PropPieces : Component
{
    readonly List<(Transform T, MeshRenderer R, Vector3 V, Vector3 Spin)> _pieces = new();
    Animator? _animator;
    bool _flying;

    public bool Flying => _flying;

    /// <summary>
    /// Pieces must be added before the break: one added later would miss the loop that shows it and
    /// sets its velocity.
    /// </summary>
    public void Add(Transform t, MeshRenderer r) => _pieces.Add((t, r, Vector3.Zero, Vector3.Zero));

    protected override void Awake() => _animator = Owner.GetComponent<Animator>();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!_flying)
        {
            // The trigger is only asked for until the first break; _flying is never reset, so a
            // prop breaks once.
            if (_animator == null || !_animator.ConsumeTrigger(Destroygameobject.BreakState)) return;
            _flying = true;
            for (int i = 0; i < _pieces.Count; i++)
            {
                var (t, r, _, _) = _pieces[i];
                r.Visible = true;
                // out from the middle, up, and away from where the blow came from (the prop's front)
                var out_ = t.LocalPosition with { Y = 0 };
                // Worked out in the prop's own axes, then turned to world space. For a barrier,
                // piece 0 at x -0.75 gets (-3, 4, -5) and piece 2 at x 0.25 gets (1, 6, -5); i % 3
                // varies the lift so the pieces do not rise as one.
                var v = Owner.Transform.TransformDirection(out_ * 4f + new Vector3(0, 4f + i % 3, -5f));
                _pieces[i] = (t, r, v, new Vector3(400f + i * 90f, 250f, 300f - i * 70f));
            }
        }
        // Also runs in the frame of the break, so the pieces move at once. Gravity goes into the
        // velocity before the position is stepped, and the tuple is a copy, so it has to be
        // written back or the fall would not build up.
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (t, r, v, spin) = _pieces[i];
            v += new Vector3(0, -9.8f * dt, 0);
            t.Position += v * dt;
            t.Rotate(spin * dt);
            _pieces[i] = (t, r, v, spin);
        }
    }
}
