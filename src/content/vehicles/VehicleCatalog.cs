/*
 * Turns rows of vehicle figures into driveable scene objects. The static model tables are wrapped
 * in templates whose delegates call Build, which makes a tagged root and hands it to BuildOn;
 * CivilianVehicles calls BuildOn directly with its own object and model. BuildOn draws the body
 * first, because the roof height and cabin centre that come out of it place the light bar, the
 * seat and the camera target. The wheels must also exist before VehicleTuning.Apply receives them.
 * Every height starts from the ground at y = 0, and the front of the vehicle is at -Z.
 */
using System.Numerics;

using Blueline.State;

namespace Blueline.Content.Vehicles;

/// <summary>
/// The player's vehicles: six of each kind, in unlock order (entry n - 1 is vehicle n of the saved unlock
/// lists). Every template builds a fresh detached vehicle: a merged low-poly body, four wheel objects,
/// emissive lights and light bar, a kinematic body with a box collider, the driver's seat, a camera
/// target and a top-down minimap camera.
/// </summary>
public static class VehicleCatalog
{
    /// <summary>
    /// Static fields are set in the order they are written, so these colours must stay above the
    /// model tables that copy them.
    /// </summary>
    static readonly Color Red = new(235, 30, 40), Blue = new(30, 80, 255), Amber = new(255, 170, 20), White = new(245, 245, 245);
    static Color Hex(string h) => Color.FromHex(h);

    /// <summary>
    /// The last figure of each row is the tier, 0 to 5, and matches the row's index. Kit reads it,
    /// so moving a row changes the unlock order but not the parts that vehicle wears. The colour
    /// list before it sets how many segments the light bar has.
    /// </summary>
    public static readonly VehicleModel[] MonsterTruckModels =
    [
        new("Rumbler",  VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 110, 9.5f, 0.55f, 3800, Hex("#1d2b53"), White,        new(2.3f, 1.7f, 4.6f), 0.85f, 1.15f, [Red, Blue], 0),
        new("Boulder",  VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 118, 8.8f, 0.59f, 3900, Hex("#f4f4f4"), Hex("#1d4ed8"), new(2.35f, 1.75f, 4.7f), 0.9f, 1.2f, [Red, Blue], 1),
        new("Ironhide", VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 127, 8.0f, 0.63f, 4000, Hex("#222222"), Hex("#facc15"), new(2.4f, 1.8f, 4.8f), 0.95f, 1.25f, [Red, Blue], 2),
        new("Stomper",  VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 136, 7.2f, 0.68f, 4150, Hex("#14532d"), Hex("#e5e7eb"), new(2.45f, 1.85f, 4.9f), 1.0f, 1.3f, [Red, Blue], 3),
        new("Titan",    VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 147, 6.4f, 0.73f, 4300, Hex("#4b5563"), Hex("#ef4444"), new(2.5f, 1.9f, 5.0f), 1.05f, 1.35f, [Red, Blue, Amber], 4),
        new("Goliath",  VehicleKind.MonsterTruck, BodyShape.MonsterPickup, 160, 5.6f, 0.79f, 4450, Hex("#0b1026"), Hex("#38bdf8"), new(2.55f, 1.95f, 5.1f), 1.1f, 1.4f, [Red, Blue, Amber], 5),
    ];

    public static readonly VehicleModel[] PoliceCarModels =
    [
        new("Patrol Sedan",    VehicleKind.PoliceCar, BodyShape.Sedan,       180, 8.0f, 0.70f, 1550, Hex("#111111"), White,        new(1.85f, 1.45f, 4.8f), 0.34f, 0.18f, [Red, Blue], 0),
        new("Metro Cruiser",   VehicleKind.PoliceCar, BodyShape.Sedan,       195, 7.0f, 0.74f, 1580, Hex("#f5f5f5"), Hex("#1e3a8a"), new(1.87f, 1.45f, 4.9f), 0.35f, 0.17f, [Red, Blue], 1),
        new("Highway Coupe",   VehicleKind.PoliceCar, BodyShape.Coupe,       215, 6.0f, 0.79f, 1500, Hex("#1e40af"), White,        new(1.86f, 1.32f, 4.6f), 0.35f, 0.15f, [Red, Blue], 2),
        new("Pursuit Special", VehicleKind.PoliceCar, BodyShape.Coupe,       235, 5.0f, 0.84f, 1520, Hex("#0f172a"), Hex("#facc15"), new(1.9f, 1.3f, 4.7f), 0.36f, 0.14f, [Red, Blue], 3),
        new("Interceptor",     VehicleKind.PoliceCar, BodyShape.Interceptor, 262, 4.1f, 0.89f, 1620, Hex("#e5e7eb"), Hex("#2563eb"), new(1.95f, 1.25f, 4.85f), 0.37f, 0.13f, [Red, Blue], 4),
        new("Interceptor GT",  VehicleKind.PoliceCar, BodyShape.Interceptor, 290, 3.3f, 0.94f, 1680, Hex("#1f2937"), Hex("#22d3ee"), new(2.0f, 1.22f, 4.95f), 0.38f, 0.12f, [Red, Blue, Amber], 5),
    ];

    public static readonly VehicleModel[] SuvModels =
    [
        new("Ranger",      VehicleKind.Suv, BodyShape.BoxySuv, 150, 10.0f, 0.62f, 2250, Hex("#f8fafc"), Hex("#15803d"), new(1.95f, 1.85f, 4.7f), 0.40f, 0.30f, [Red, Blue], 0),
        new("Trailblazer", VehicleKind.Suv, BodyShape.BoxySuv, 162, 9.0f, 0.66f, 2300, Hex("#166534"), White,        new(1.97f, 1.88f, 4.75f), 0.41f, 0.32f, [Red, Blue], 1),
        new("Summit",      VehicleKind.Suv, BodyShape.BoxySuv, 175, 8.0f, 0.70f, 2380, Hex("#171717"), Hex("#3b82f6"), new(2.0f, 1.9f, 4.85f), 0.42f, 0.33f, [Red, Blue], 2),
        new("Outrider",    VehicleKind.Suv, BodyShape.BoxySuv, 188, 7.1f, 0.75f, 2450, Hex("#9ca3af"), Hex("#1d4ed8"), new(2.02f, 1.92f, 4.9f), 0.43f, 0.34f, [Red, Blue], 3),
        new("Sentinel",    VehicleKind.Suv, BodyShape.BoxySuv, 203, 6.3f, 0.80f, 2520, Hex("#172554"), Hex("#fb923c"), new(2.05f, 1.95f, 5.0f), 0.44f, 0.35f, [Red, Blue, Amber], 4),
        new("Commander",   VehicleKind.Suv, BodyShape.BoxySuv, 220, 5.5f, 0.85f, 2600, Hex("#0a0a0a"), Hex("#dc2626"), new(2.08f, 1.98f, 5.1f), 0.45f, 0.36f, [Red, Blue, Amber], 5),
    ];

    /// <summary>
    /// Must stay below the model tables: placed above them, Select would get a null array and the
    /// class would fail to initialise. Each template keeps the index of its model, so the two
    /// arrays can be read with the same number.
    /// </summary>
    public static readonly Template[] MonsterTrucks = [.. MonsterTruckModels.Select(ToTemplate)];
    public static readonly Template[] PoliceCars = [.. PoliceCarModels.Select(ToTemplate)];
    public static readonly Template[] Suvs = [.. SuvModels.Select(ToTemplate)];

    /// <summary>
    /// Hands out the shared table itself, not a copy; readonly protects the field but not the
    /// entries, so a caller that writes to the array changes it for everyone. A kind without its
    /// own arm gets the SUVs.
    /// </summary>
    public static VehicleModel[] ModelsOf(VehicleKind kind) => kind switch
    {
        VehicleKind.MonsterTruck => MonsterTruckModels,
        VehicleKind.PoliceCar => PoliceCarModels,
        _ => SuvModels,
    };

    public static Template[] TemplatesOf(VehicleKind kind) => kind switch
    {
        VehicleKind.MonsterTruck => MonsterTrucks,
        VehicleKind.PoliceCar => PoliceCars,
        _ => Suvs,
    };

    /// <summary>
    /// The delegate captures the model and builds only when it is run, so filling the template
    /// arrays creates no meshes or scene objects.
    /// </summary>
    static Template ToTemplate(VehicleModel s) => new(s.Name, () => Build(s));

    /// <summary>
    /// These colours, like WheelNames further down, are set after the template arrays. A template's
    /// delegate must therefore not run during static initialisation, or it would find them unset.
    /// </summary>
    static readonly Color Glass = new(40, 55, 70), Tyre = new(28, 28, 30), Hub = new(170, 172, 178), Trim = new(45, 45, 50), Chrome = new(200, 205, 210);

    /// <summary>Builds a detached vehicle root for <paramref name="s"/> (front towards -Z, origin on the ground).</summary>
    public static SceneObject Build(VehicleModel s) => BuildOn(new SceneObject(s.Name) { Tag = "Bike" }, s);

    /// <summary>Builds the vehicle of <paramref name="s"/> onto an existing object (its position and heading are kept).</summary>
    public static SceneObject BuildOn(SceneObject root, VehicleModel s)
    {
        // Call this once per object: each call adds another full set of components and children to
        // the root. The caller's tag is left alone, which is how a vehicle built on an untagged
        // object stays untagged.
        var body = root.AddComponent<VehicleBody>();
        body.Model = s;

        // Everything drawn hangs under "Visual", which the controller blends between physics steps; the
        // body's own mesh sits one level lower on "Body", which leans under the suspension.
        var visual = new SceneObject("Visual", root);
        var shell = new SceneObject("Body", visual);
        var mb = new MeshBuilder();
        // cabZ comes back along with the roof height because the cabin sits at a different place
        // on each shape.
        var roof = BuildBody(mb, s, out var cabZ);
        var bodyRenderer = shell.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = mb.ToMesh(s.Name + " body");
        // From afar the bolt-on kit (push bar, spotlights, antenna, steps) is too small to read.
        var far = new MeshBuilder();
        BuildBody(far, s, out _, kit: false);
        // A tier 0 model has no kit, so both builders hold the same number of triangles and no far
        // mesh is attached. That covers the first row of each table and all the civilian vehicles.
        if (far.TriangleCount < mb.TriangleCount) bodyRenderer.Lods = [new LodLevel(far.ToMesh(s.Name + " body far"), BodyFarFrom)];
        body.Visual = visual;
        body.Shell = shell;

        // Lamps, light bar and beams hang on the shell so that they lean with the body they are
        // fixed to.
        body.Lights = Emissive(shell, "Lights", m => Lights(m, s));
        // With an empty colour list the builder stays empty, but the object is still made and
        // body.LightBar is still set.
        body.LightBar = Emissive(shell, "LightBar", m => LightBar(m, s, roof, cabZ));
        body.Beams = Beams(shell, s);
        // The wheels hang on Visual rather than on the shell, so they don't tilt when the body
        // leans.
        body.Wheels = BuildWheels(visual, s);

        var w = s.BodySize.X; var h = s.BodySize.Y;
        // The seat is left of the centre line and 0.1 behind the middle of the cabin. For the
        // Patrol Sedan (1.85 wide, 4.8 long) cabZ is 0.192, which gives x = -0.407 and z = 0.292.
        body.Seat = Child(visual, "Seat", new Vector3(-w * 0.22f, s.RideHeight + h * 0.4f, cabZ + 0.1f));
        body.CameraTarget = Child(visual, "CameraTarget", new Vector3(0, roof + 0.6f, 0));
        // Sits on the root, not on Visual, so neither the blending nor the lean moves it. At 80
        // above the ground with a far plane of 200 it still reaches ground 120 below the vehicle.
        body.MinimapCamera = Child(root, "MinimapCamera", new Vector3(0, 80f, 0));
        // A quarter turn back about X takes local -Z to straight down and local up to the
        // vehicle's front, so the front points to the top of the picture.
        body.MinimapCamera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var cam = body.MinimapCamera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 45f;
        cam.Far = 200f;
        // Starts switched off, so building a vehicle does not by itself add another rendered view.
        cam.Enabled = false;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.MassKg;
        rb.AngularDrag = 0.4f;
        rb.ContinuousCollision = true;
        var col = root.AddComponent<BoxCollider>();
        // The box covers BodySize only and its underside is at ride height. Wheels, bumpers, push
        // bar and antenna have no collider here, so the gap under the body is left to the
        // controller and its wheels.
        col.Center = new Vector3(0, s.RideHeight + h / 2, 0);
        col.Size = s.BodySize;
        // the body slides along walls and other cars rather than catching on them
        col.Friction = 0.25f;
        var controller = root.AddComponent<VehicleController>();
        // Needs the rigidbody and the finished wheel array, so it has to follow both.
        VehicleTuning.Apply(controller, rb, s, body.Wheels);
        controller.Visual = visual;
        controller.Lean = shell;
        root.AddComponent<SkidMarks>().Vehicle = controller;
        root.AddComponent<VehicleLife>();
        return root;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        // The position is relative to the parent, so a vehicle can be built on a root that already
        // stands somewhere in the level.
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    static SceneObject Emissive(SceneObject parent, string name, Action<MeshBuilder> build)
    {
        // A separate object with its own mesh can be switched on and off without touching the
        // body.
        var o = new SceneObject(name, parent);
        var mb = new MeshBuilder();
        build(mb);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        // White leaves the colours given to the builder as they are. Each call makes a new
        // material, so changing one vehicle's lamps does not change another's.
        r.Material = new Material(Color.White, name) { Emission = 1f, Unlit = true };
        return o;
    }

    /// <summary>Adds the body; returns the roof height and gives the cabin's centre along the length.</summary>
    static float BuildBody(MeshBuilder mb, VehicleModel s, out float cabZ, bool kit = true)
    {
        // Each case must set lower, the height of the lower body above its floor, and cabZ, since
        // the livery, the kit and the caller build on them. The cabin must end at height h,
        // because the returned roof height assumes it.
        float w = s.BodySize.X, h = s.BodySize.Y, l = s.BodySize.Z, y0 = s.RideHeight;
        var c = s.BodyColor; var liv = s.LiveryColor;
        float lower;
        switch (s.Shape)
        {
            case BodyShape.MonsterPickup:
            {
                // The cab is h * 0.5 high and centred h * 0.25 above the lower body, so it ends
                // exactly at h. For the Rumbler, h = 1.7 gives a lower body of 0.85 and a cab of
                // 0.85.
                lower = h * 0.5f;
                cabZ = -l * 0.05f;
                mb.Box(new(0, y0 - 0.2f, 0), new(w * 0.5f, 0.35f, l * 0.9f), Trim);                  // frame rails under the body
                mb.Box(new(0, y0 + lower / 2, 0), new(w, lower, l), c);
                mb.Box(new(0, y0 + lower + h * 0.25f, cabZ), new(w * 0.9f, h * 0.5f, l * 0.36f), c);   // cab
                Windows(mb, new(0, y0 + lower + h * 0.27f, cabZ), new(w * 0.9f, h * 0.3f, l * 0.36f));
                // bed walls and tailgate
                mb.Box(new(-w * 0.46f, y0 + lower + 0.15f, l * 0.3f), new(0.08f, 0.3f, l * 0.38f), c);
                mb.Box(new(w * 0.46f, y0 + lower + 0.15f, l * 0.3f), new(0.08f, 0.3f, l * 0.38f), c);
                mb.Box(new(0, y0 + lower + 0.15f, l * 0.49f), new(w, 0.3f, 0.08f), c);
                // fenders over the big wheels
                foreach (var z in new[] { -l * 0.31f, l * 0.31f })
                    foreach (var x in new[] { -w * 0.5f, w * 0.5f })
                        mb.Box(new(x, y0 + lower - 0.05f, z), new(0.35f, 0.12f, s.WheelRadius * 2.2f), Trim);
                break;
            }
            case BodyShape.Sedan:
            case BodyShape.Coupe:
            case BodyShape.Interceptor:
            {
                var coupe = s.Shape != BodyShape.Sedan;
                lower = h * (coupe ? 0.48f : 0.5f);
                var cabLen = l * (s.Shape == BodyShape.Sedan ? 0.42f : s.Shape == BodyShape.Coupe ? 0.34f : 0.32f);
                cabZ = coupe ? l * 0.08f : l * 0.04f;
                var cabH = h - lower;
                mb.Box(new(0, y0 + lower / 2, 0), new(w, lower, l), c);
                mb.Box(new(0, y0 + lower + cabH / 2, cabZ), new(w * 0.84f, cabH, cabLen), c);
                Windows(mb, new(0, y0 + lower + cabH * 0.45f, cabZ), new(w * 0.84f, cabH * 0.6f, cabLen));
                // sloped windscreen in front of the cabin and rear window behind it
                var screen = l * (coupe ? 0.18f : 0.14f);
                // Centred half its own length ahead of the cabin, so the two meet without a gap.
                // On the Patrol Sedan the cabin is 2.016 long and the screen 0.672, so the glass
                // runs from z = -1.488 to the cabin front at -0.816.
                mb.Wedge(new(0, y0 + lower, cabZ - cabLen / 2 - screen / 2), new(w * 0.84f, cabH, screen), Glass);
                // The half turn makes the same wedge slope towards the rear. Its length is screen
                // * 0.8, so an offset of screen * 0.4 sets it against the back of the cabin.
                mb.Place(new(0, y0 + lower, cabZ + cabLen / 2 + screen * 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                mb.Wedge(Vector3.Zero, new(w * 0.84f, cabH, screen * 0.8f), Glass);
                // The placement applies to whatever is added next, so without this reset the
                // following boxes would be turned and shifted too.
                mb.ResetPlacement();
                if (s.Shape == BodyShape.Interceptor)
                {
                    // The wedge is 0.12 of the length and centred at -0.44, so it ends flush with
                    // the front of the body at -0.5.
                    mb.Place(new(0, y0 + lower, -l * 0.44f));
                    mb.Wedge(Vector3.Zero, new(w * 0.96f, 0.12f, l * 0.12f), c);                     // low splitter nose
                    mb.ResetPlacement();
                    mb.Box(new(-w * 0.4f, y0 + lower + 0.25f, l * 0.46f), new(0.06f, 0.3f, 0.1f), Trim);  // spoiler posts
                    mb.Box(new(w * 0.4f, y0 + lower + 0.25f, l * 0.46f), new(0.06f, 0.3f, 0.1f), Trim);
                    mb.Box(new(0, y0 + lower + 0.42f, l * 0.47f), new(w * 0.95f, 0.05f, 0.3f), liv);
                }
                // Each bumper reaches 0.01 into the body and 0.09 out of it, so no seam shows.
                mb.Box(new(0, y0 + 0.12f, -l / 2 - 0.04f), new(w * 0.96f, 0.2f, 0.1f), Trim);        // bumpers
                mb.Box(new(0, y0 + 0.12f, l / 2 + 0.04f), new(w * 0.96f, 0.2f, 0.1f), Trim);
                break;
            }
            default:
            {
                lower = h * 0.55f;
                cabZ = l * 0.06f;
                var cabH = h - lower;
                mb.Box(new(0, y0 + lower / 2, 0), new(w, lower, l), c);
                mb.Box(new(0, y0 + lower + cabH / 2, cabZ), new(w * 0.94f, cabH, l * 0.72f), c);
                Windows(mb, new(0, y0 + lower + cabH * 0.5f, cabZ), new(w * 0.94f, cabH * 0.62f, l * 0.72f));
                // The side glass covers only 92% of the cabin's length and never reaches its
                // front, so the windscreen needs its own pane. Its centre lies just ahead of the
                // cabin face, which leaves part of the pane's thickness showing.
                mb.Box(new(0, y0 + lower + cabH * 0.5f, cabZ - l * 0.361f), new(w * 0.86f, cabH * 0.6f, 0.02f), Glass);  // windscreen
                // roof rack rails
                mb.Box(new(-w * 0.36f, y0 + h + 0.05f, cabZ), new(0.05f, 0.1f, l * 0.6f), Chrome);
                mb.Box(new(w * 0.36f, y0 + h + 0.05f, cabZ), new(0.05f, 0.1f, l * 0.6f), Chrome);
                mb.Box(new(0, y0 + 0.15f, -l / 2 - 0.05f), new(w * 0.98f, 0.25f, 0.12f), Trim);
                mb.Box(new(0, y0 + 0.15f, l / 2 + 0.05f), new(w * 0.98f, 0.25f, 0.12f), Trim);
                mb.Box(new(0, y0 + lower * 0.6f, l / 2 + 0.08f), new(0.5f, 0.5f, 0.12f), Trim);        // spare wheel cover
                break;
            }
        }

        // Runs after the switch because the bands and doors are placed from the lower and cabZ of
        // the chosen shape.
        Livery(mb, s, lower, cabZ);
        if (kit) Kit(mb, s, lower);
        // This is the top of the cabin; roof rails and the antenna stand higher.
        return s.RideHeight + s.BodySize.Y;
    }

    static void Windows(MeshBuilder mb, Vector3 center, Vector3 cabinSize) =>
        mb.Box(center, new(cabinSize.X + 0.02f, cabinSize.Y, cabinSize.Z * 0.92f), Glass);

    // A band along each side, door panels in the livery colour, and a bonnet stripe.
    static void Livery(MeshBuilder mb, VehicleModel s, float lower, float cabZ)
    {
        float w = s.BodySize.X, l = s.BodySize.Z, y0 = s.RideHeight;
        var liv = s.LiveryColor;
        // One box slightly wider than the body paints both sides at once. Band, second stripe and
        // doors are 0.02, 0.03 and 0.04 wider than the body, so no two of these faces share a
        // plane and flicker.
        mb.Box(new(0, y0 + lower * 0.55f, 0), new(w + 0.02f, lower * 0.14f, l * 0.97f), liv);
        var doorLen = s.Kind == VehicleKind.PoliceCar ? l * 0.2f : l * 0.18f;
        // The panels are 1.1 door lengths apart and 0.95 long, which leaves a gap of 0.15 between
        // them. On the Patrol Sedan a door length is 0.96, so the gap is 0.144.
        foreach (var z in new[] { cabZ - doorLen * 0.55f, cabZ + doorLen * 0.55f })
            mb.Box(new(0, y0 + lower * 0.6f, z), new(w + 0.04f, lower * 0.5f, doorLen * 0.95f), liv.Scale(1.0f), liv);
        // Runs from 0.48 to 0.18 of the length ahead of the centre, far enough back to pass under
        // the windscreen or into the cabin on every shape.
        mb.Box(new(0, y0 + lower + 0.005f, -l * 0.33f), new(w * 0.18f, 0.02f, l * 0.3f), liv);
    }

    // Each tier bolts on one more piece of kit, so later unlocks look the part.
    static void Kit(MeshBuilder mb, VehicleModel s, float lower)
    {
        float w = s.BodySize.X, h = s.BodySize.Y, l = s.BodySize.Z, y0 = s.RideHeight;
        // The tests add up rather than exclude each other: a tier 3 vehicle gets push bar,
        // spotlights and antenna, but no steps.
        if (s.Tier >= 1)   // push bar
        {
            mb.Box(new(0, y0 + lower * 0.45f, -l / 2 - 0.18f), new(w * 0.7f, lower * 0.6f, 0.08f), Trim);
            // The brackets span from the body's front face to 0.2 ahead of it and overlap the bar,
            // which lies 0.14 to 0.22 ahead.
            mb.Box(new(-w * 0.3f, y0 + lower * 0.45f, -l / 2 - 0.1f), new(0.08f, lower * 0.7f, 0.2f), Trim);
            mb.Box(new(w * 0.3f, y0 + lower * 0.45f, -l / 2 - 0.1f), new(0.08f, lower * 0.7f, 0.2f), Trim);
        }
        if (s.Tier >= 2)   // pillar spotlights
        {
            mb.Cylinder(new(-w * 0.47f, y0 + lower + 0.05f, -l * 0.12f), 0.08f, 0.12f, 8, Chrome);
            mb.Cylinder(new(w * 0.47f, y0 + lower + 0.05f, -l * 0.12f), 0.08f, 0.12f, 8, Chrome);
        }
        if (s.Tier >= 3)   // radio antenna
            mb.Box(new(w * 0.3f, y0 + h + 0.35f, l * 0.3f), new(0.02f, 0.7f, 0.02f), Trim);
        if (s.Tier >= 4)   // side skirts / steps
        {
            mb.Box(new(-w / 2 - 0.04f, y0 + 0.05f, 0), new(0.1f, 0.1f, l * 0.5f), Chrome);
            mb.Box(new(w / 2 + 0.04f, y0 + 0.05f, 0), new(0.1f, 0.1f, l * 0.5f), Chrome);
        }
        if (s.Tier >= 5)   // second stripe for the top of the range
            mb.Box(new(0, y0 + lower * 0.3f, 0), new(w + 0.03f, lower * 0.06f, l * 0.97f), s.LiveryColor.Scale(0.8f));
    }

    static void Lights(MeshBuilder mb, VehicleModel s)
    {
        float w = s.BodySize.X, l = s.BodySize.Z, y = s.RideHeight + s.BodySize.Y * 0.3f;
        var head = new Color(255, 245, 210); var tail = new Color(230, 20, 20);
        // Head and tail lamps share one mesh, so they can only be switched together. Each box
        // sticks 0.035 out of the body and 0.005 into it.
        foreach (var x in new[] { -w * 0.34f, w * 0.34f })
        {
            mb.Box(new(x, y, -l / 2 - 0.015f), new(w * 0.2f, 0.14f, 0.04f), head);
            mb.Box(new(x, y, l / 2 + 0.015f), new(w * 0.18f, 0.12f, 0.04f), tail);
        }
    }

    static SceneObject Beams(SceneObject parent, VehicleModel s)
    {
        var o = new SceneObject("Beams", parent);
        var mb = new MeshBuilder();
        float w = s.BodySize.X, l = s.BodySize.Z;
        // two soft pools on the road ahead, widening away from the lamps
        foreach (var x in new[] { -w * 0.3f, w * 0.3f })
        {
            // Each pool starts 0.5 ahead of the nose and ends 14 ahead, widening from 1.2 to 5.2.
            // It is a flat quad 0.04 above the vehicle's ground level, high enough not to flicker
            // against a level road, and it does not follow bumps.
            var near = -l / 2 - 0.5f; var far = -l / 2 - 14f;
            mb.Quad(new(x - 0.6f, 0.04f, near), new(x + 0.6f, 0.04f, near), new(x + 2.6f, 0.04f, far), new(x - 2.6f, 0.04f, far), new Color(255, 236, 170, 255));
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Beams");
        // The alpha of 110 out of 255 lets the road show through.
        r.Material = new Material(new Color(255, 240, 200, 110), "Beams") { Emission = 1f, Unlit = true, Transparent = true };
        // Starts off; the beams stay dark until other code activates the object.
        o.SetActive(false);
        return o;
    }

    static void LightBar(MeshBuilder mb, VehicleModel s, float roof, float cabZ)
    {
        var cols = s.LightBarColors;
        // Returns before the housing is added, so a vehicle without bar colours doesn't carry an
        // empty one.
        if (cols.Length == 0) return;
        // The segments share 62% of the body's width. For the Titan, 2.5 wide with three colours,
        // the bar is 1.55 and a segment about 0.517, which puts the centres at -0.517, 0 and
        // 0.517.
        float barW = s.BodySize.X * 0.62f, seg = barW / cols.Length;
        // The housing ends 0.06 above the roof, exactly where the coloured blocks begin.
        mb.Box(new(0, roof + 0.03f, cabZ), new(barW + 0.06f, 0.06f, 0.3f), Trim);
        for (int i = 0; i < cols.Length; i++)
            mb.Box(new(-barW / 2 + seg * (i + 0.5f), roof + 0.12f, cabZ), new(seg * 0.92f, 0.12f, 0.24f), cols[i]);
    }

    /// <summary>
    /// The order is fixed: BuildWheels places the wheels by index, and VehicleBody's WheelFL to
    /// WheelRR read the same indices.
    /// </summary>
    static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Distances from which a vehicle's wheels and body draw their far looks.</summary>
    public const float WheelFarFrom = 40f, BodyFarFrom = 60f;

    static SceneObject[] BuildWheels(SceneObject root, VehicleModel s)
    {
        float r = s.WheelRadius;
        float width = s.Kind switch { VehicleKind.MonsterTruck => 0.75f, VehicleKind.Suv => 0.32f, _ => 0.26f };
        // Monster truck wheels stand mostly outside the body, while the others are tucked in and
        // show only a tenth of their width. The Rumbler gets x = 1.15 + 0.15 = 1.3, the Patrol
        // Sedan 0.925 - 0.104 = 0.821.
        float x = s.Kind == VehicleKind.MonsterTruck ? s.BodySize.X / 2 + width * 0.2f : s.BodySize.X / 2 - width * 0.4f;
        // The 0.31 for monster trucks matches the fenders in BuildBody; change both together or
        // the wheels leave their arches.
        float z = s.BodySize.Z * (s.Kind == VehicleKind.MonsterTruck ? 0.31f : 0.32f);
        var mb = new MeshBuilder();
        mb.CylinderX(Vector3.Zero, r, width, s.Kind == VehicleKind.MonsterTruck ? 14 : 12, Tyre);
        // The hub is 0.02 wider than the tyre, so it shows 0.01 on each side instead of being
        // buried inside it.
        mb.CylinderX(Vector3.Zero, r * 0.55f, width + 0.02f, 8, Hub);
        // From afar a wheel is a coarse tyre without its hub.
        var far = new MeshBuilder();
        far.CylinderX(Vector3.Zero, r, width, s.Kind == VehicleKind.MonsterTruck ? 8 : 6, Tyre);
        var wheels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and the first two go to the front, so index 1 is front right.
            // Placing the centre at height r makes the tyre touch the ground at y = 0.
            var o = Child(root, WheelNames[i], new Vector3(i % 2 == 0 ? -x : x, r, i < 2 ? -z : z));
            var wr = o.AddComponent<MeshRenderer>();
            wr.Mesh = mb.ToMesh(WheelNames[i]);
            wr.Lods = [new LodLevel(far.ToMesh(WheelNames[i] + " far"), WheelFarFrom)];
            wheels[i] = o;
        }
        return wheels;
    }
}
