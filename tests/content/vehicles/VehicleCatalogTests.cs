/*
 * Checks the vehicle catalog at three levels: the figures of the models, the objects their
 * templates build, and the triangles those objects submit near and far. Models and templates are
 * paired by index, six to a kind, and the theories walk these indices. Most tests inspect detached
 * vehicles without an engine; one loads two instances into a TestEngine to see them join a scene.
 */
using System.Numerics;
using Blueline.Content.Vehicles;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

public class VehicleCatalogTests
{
    /// <summary>
    /// Listed by hand, unlike EveryVehicle, which reads the enum. A new kind must be added here to
    /// enter the order and performance theories.
    /// </summary>
    public static TheoryData<VehicleKind> Kinds => new() { VehicleKind.MonsterTruck, VehicleKind.PoliceCar, VehicleKind.Suv };

    /// <summary>
    /// The 6 must match the catalog's size per kind: a larger number would index past the arrays, a
    /// smaller one would leave models out.
    /// </summary>
    public static TheoryData<VehicleKind, int> EveryVehicle()
    {
        var d = new TheoryData<VehicleKind, int>();
        foreach (var k in Enum.GetValues<VehicleKind>())
            for (int i = 0; i < 6; i++) d.Add(k, i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Six_of_each_kind_with_templates_in_unlock_order(VehicleKind kind)
    {
        var models = VehicleCatalog.ModelsOf(kind);
        var templates = VehicleCatalog.TemplatesOf(kind);
        Assert.Equal(6, models.Length);
        // Compares in order, so template i belongs to model i. The tests below that use one index
        // for both arrays depend on this.
        Assert.Equal(models.Select(s => s.Name), templates.Select(t => t.Name));
        Assert.All(models, s => Assert.Equal(kind, s.Kind));
        // Tier equals the position in the array, 0 to 5, so sorting the array otherwise breaks the
        // unlock order.
        Assert.Equal(Enumerable.Range(0, 6), models.Select(s => s.Tier));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Later_unlocks_perform_better(VehicleKind kind)
    {
        var models = VehicleCatalog.ModelsOf(kind);
        // Comparing neighbours is enough: the checks are strict, so the order carries over to
        // models further apart. A better acceleration figure is the smaller one, as it is a time.
        for (int i = 1; i < models.Length; i++)
        {
            var (a, b) = (models[i - 1], models[i]);
            Assert.True(b.TopSpeedKmh > a.TopSpeedKmh, $"{b.Name} top speed");
            Assert.True(b.Acceleration0To100 < a.Acceleration0To100, $"{b.Name} acceleration");
            Assert.True(b.Grip > a.Grip, $"{b.Name} grip");
            // a clear step, not a rounding difference
            Assert.True(b.PerformanceScore >= a.PerformanceScore * 1.04f, $"{b.Name} score {b.PerformanceScore} after {a.PerformanceScore}");
        }
    }

    [Theory]
    [MemberData(nameof(EveryVehicle))]
    public void Figures_are_sensible(VehicleKind kind, int index)
    {
        var s = VehicleCatalog.ModelsOf(kind)[index];
        // Ranges are mass in kg and top speed in km/h. The last arm serves SUVs and would also
        // catch a kind added later, which then needs its own arm if it is built differently.
        var (minMass, maxMass, minSpeed, maxSpeed) = kind switch
        {
            VehicleKind.MonsterTruck => (3000f, 6000f, 90f, 180f),
            VehicleKind.PoliceCar => (1200f, 2000f, 160f, 320f),
            _ => (1800f, 3000f, 130f, 240f),
        };
        Assert.InRange(s.MassKg, minMass, maxMass);
        Assert.InRange(s.TopSpeedKmh, minSpeed, maxSpeed);
        Assert.InRange(s.Acceleration0To100, 2.5f, 12f);
        Assert.InRange(s.Grip, 0.01f, 1f);
        Assert.InRange(s.WheelRadius, 0.3f, 1.2f);
        Assert.True(s.BodySize.Z > s.BodySize.X && s.BodySize.X > 1.5f, "longer than wide");
        // One red and one blue are required. No single colour can meet both conditions, so the bar
        // has at least two.
        Assert.Contains(s.LightBarColors, c => c.R > 200 && c.B < 80);
        Assert.Contains(s.LightBarColors, c => c.B > 200 && c.R < 80);
    }

    [Fact]
    public void Kinds_have_their_own_proportions()
    {
        var trucks = VehicleCatalog.MonsterTruckModels; var cars = VehicleCatalog.PoliceCarModels; var suvs = VehicleCatalog.SuvModels;
        // Sets the smallest truck wheel against the largest SUV wheel, so the factor of 1.8 holds
        // for any pair of the two kinds.
        Assert.True(trucks.Min(s => s.WheelRadius) > 1.8f * suvs.Max(s => s.WheelRadius), "monster trucks run on big wheels");
        // The ranges must not overlap: even the lowest truck rides above the highest SUV, and the
        // lowest SUV above the highest car.
        Assert.True(trucks.Min(s => s.RideHeight) > suvs.Max(s => s.RideHeight) && suvs.Min(s => s.RideHeight) > cars.Max(s => s.RideHeight));
        Assert.True(suvs.Min(s => s.BodySize.Y) > cars.Max(s => s.BodySize.Y), "SUVs are taller than the cars");
        Assert.Equal(3, cars.Select(s => s.Shape).Distinct().Count());
    }

    [Fact]
    public void Every_vehicle_looks_different()
    {
        var all = Enum.GetValues<VehicleKind>().SelectMany(VehicleCatalog.ModelsOf).ToArray();
        // 18 is three kinds of six. Two vehicles may share a body or a livery colour, but not the
        // pair.
        Assert.Equal(18, all.Select(s => (s.BodyColor, s.LiveryColor)).Distinct().Count());
        Assert.Equal(18, all.Select(s => s.Name).Distinct().Count());
        foreach (var kind in Enum.GetValues<VehicleKind>())
        {
            // Vertex counts of the shell serve as a cheap test for different shapes. Two shells of
            // equal count fail here even if their forms differ, so a new model needs a count of
            // its own within its kind.
            var counts = VehicleCatalog.TemplatesOf(kind).Select(t => t.Build().GetComponent<VehicleBody>()!.Shell!.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length).ToArray();
            Assert.Equal(6, counts.Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(EveryVehicle))]
    public void Template_builds_a_complete_detached_vehicle(VehicleKind kind, int index)
    {
        var model = VehicleCatalog.ModelsOf(kind)[index];
        var root = VehicleCatalog.TemplatesOf(kind)[index].Build();
        // A template's result belongs to nobody yet: without parent and scene it can be placed by
        // whoever built it.
        Assert.Null(root.Parent);
        Assert.Null(root.Scene);
        Assert.Equal("Bike", root.Tag);
        var body = root.GetComponent<VehicleBody>()!;
        Assert.Same(model, body.Model);

        // This order, front before rear and left before right, is what the position, steering and
        // handbrake checks below index by.
        var names = new[] { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        Assert.Equal(names, body.Wheels.Select(w => w.Name));
        // Everything drawn hangs under the visual root, which the controller blends between physics steps.
        Assert.Same(root, body.Visual!.Parent);
        Assert.Same(body.Visual, body.Shell!.Parent);
        Assert.All(body.Wheels, w => { Assert.Same(body.Visual, w.Parent); Assert.NotNull(w.GetComponent<MeshRenderer>()!.Mesh); });
        var p = body.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        Assert.True(p[0].X < 0 && p[1].X > 0 && p[2].X < 0 && p[3].X > 0, "left wheels on -X");
        Assert.True(p[0].Z < 0 && p[2].Z > 0, "front wheels towards -Z");
        // A wheel centre one radius up puts the tyre's lowest point at height 0 of the visual
        // root.
        Assert.All(p, w => Assert.Equal(model.WheelRadius, w.Y, 3));

        Assert.Same(body.Seat, root.FindDeep("Seat"));
        Assert.Same(body.CameraTarget, root.FindDeep("CameraTarget"));
        var rb = root.GetComponent<Rigidbody>()!;
        Assert.Equal((model.MassKg, false), (rb.Mass, rb.IsKinematic));
        // Each wheel of the controller is drawn by its wheel object, mounted half its travel above where it is drawn.
        var controller = root.GetComponent<VehicleController>()!;
        Assert.Equal(body.Wheels, controller.Wheels.Select(w => w.Visual));
        // With a radius of 0.35 and a travel of 0.2 the mount would sit at 0.45.
        Assert.All(controller.Wheels, w => Assert.Equal(model.WheelRadius + controller.Travel / 2, w.Mount.Y, 3));
        // In wheel order: the front pair steers and the rear pair takes the handbrake.
        Assert.Equal([true, true, false, false], controller.Wheels.Select(w => w.Steers));
        Assert.Equal([false, false, true, true], controller.Wheels.Select(w => w.Handbraked));
        var col = root.GetComponent<BoxCollider>()!;
        Assert.Equal(model.BodySize, col.Size);
        // The box starts at the ride height and not at the ground, so its centre is half a body
        // higher: a ride height of 0.3 and a body 1.2 tall give 0.9.
        Assert.Equal(model.RideHeight + model.BodySize.Y / 2, col.Center.Y, 3);
        // The driver sits inside the body box.
        var seat = body.Seat!.Transform.LocalPosition;
        Assert.True(MathF.Abs(seat.X) < model.BodySize.X / 2 && seat.Y > model.RideHeight && seat.Y < model.RideHeight + model.BodySize.Y);

        var cam = root.FindChild("MinimapCamera")!.GetComponent<Camera>()!;
        Assert.True(cam.Orthographic);
        // Built switched off, so adding a vehicle to a scene does not by itself add a rendering
        // camera.
        Assert.False(cam.Enabled);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Transform.Forward) < 1e-4f, "minimap camera looks straight down");

        foreach (var name in new[] { "Lights", "LightBar" })
        {
            var r = root.FindDeep(name)!.GetComponent<MeshRenderer>()!;
            Assert.True(r.Material.Emission > 0, $"{name} glows");
            Assert.NotEmpty(r.Mesh!.Vertices);
        }
        var bar = root.FindDeep("LightBar")!.GetComponent<MeshRenderer>()!.Mesh!;
        // The bar's lowest vertex may dip 1 cm under the roof to allow for rounding.
        Assert.True(bar.Bounds.Min.Y >= model.RideHeight + model.BodySize.Y - 0.01f, "light bar sits on the roof");
        var mesh = body.Shell.GetComponent<MeshRenderer>()!.Mesh!;
        // Paint is stored as vertex colours, so both model colours must turn up exactly among
        // them.
        Assert.Contains(model.BodyColor, mesh.Colors!);
        Assert.Contains(model.LiveryColor, mesh.Colors!);
    }

    [Fact]
    public void Each_build_is_a_fresh_copy_that_can_join_a_scene()
    {
        using var t = new TestEngine();
        SceneObject a = null!, b = null!;
        // Load runs the callback that fills a and b, which hold null until then.
        t.Load(_ =>
        {
            a = SceneObject.Instantiate(VehicleCatalog.PoliceCars[0], new Vector3(10, 0, 5), Quaternion.Identity);
            b = SceneObject.Instantiate(VehicleCatalog.PoliceCars[0]);
        });
        t.Step();
        Assert.NotSame(a, b);
        // Shared meshes would let a change to one vehicle show on the other.
        Assert.NotSame(a.GetComponent<VehicleBody>()!.Shell!.GetComponent<MeshRenderer>()!.Mesh, b.GetComponent<VehicleBody>()!.Shell!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(a.ActiveInHierarchy);
        // placed where asked (it has begun to fall: nothing is under it)
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), a.Transform.Position) < 0.1f);
        // The overload without a position must leave the instance at the origin.
        Assert.True(Vector3.Distance(Vector3.Zero, b.Transform.Position) < 0.1f);
    }

    // Triangles a vehicle submits seen from a distance, with each renderer's look picked as the renderer does.
    static int TrianglesAt(SceneObject vehicle, float distance) =>
        vehicle.GetComponentsInChildren<Blueline.Platform.Render.MeshRenderer>(includeInactive: true).Where(r => r.Owner.ActiveSelf).Sum(r =>
        {
            // Level 0 is the renderer's own mesh and level n is entry n - 1 of Lods, so level 2
            // reads Lods[1]. A renderer without Lods stays at level 0 at any distance.
            int level = r.Lods is { } lods ? Blueline.Platform.Render.Lod.SelectFresh(distance, lods) : 0;
            var mesh = level == 0 ? r.Mesh : r.Lods![level - 1].Mesh;
            // Three indices make a triangle. A level without a mesh draws nothing and counts as 0.
            return (mesh?.Indices.Length ?? 0) / 3;
        });

    /// <summary>
    /// Takes the first and last model of each kind and two traffic cars. Kind is text because
    /// "traffic" is no VehicleKind; the test parses the other names back into the enum.
    /// </summary>
    public static TheoryData<string, int> FarLookCases()
    {
        var d = new TheoryData<string, int>();
        foreach (var k in Enum.GetValues<VehicleKind>())
            foreach (var i in new[] { 0, 5 }) d.Add(k.ToString(), i);
        d.Add("traffic", 0);
        d.Add("traffic", 3);
        return d;
    }

    [Theory]
    [MemberData(nameof(FarLookCases))]
    public void A_vehicle_far_off_submits_a_cheaper_look_that_still_shows_it(string kind, int index)
    {
        var vehicle = kind == "traffic"
            ? CityTraffic.BuildCar(index)
            : VehicleCatalog.Build(VehicleCatalog.ModelsOf(Enum.Parse<VehicleKind>(kind))[index]);
        int near = TrianglesAt(vehicle, 5f), far = TrianglesAt(vehicle, 120f);
        int full = vehicle.GetComponentsInChildren<Blueline.Platform.Render.MeshRenderer>(includeInactive: true).Where(r => r.Owner.ActiveSelf).Sum(r => r.Mesh!.Indices.Length / 3);
        // At 5 m nothing may be simplified yet, so the count must equal that of the full meshes.
        Assert.Equal(full, near);
        Assert.True(far < near * 0.8f, $"{kind} {index}: {far} triangles far off against {near} near");
        // Together with the check above this leaves a window: of 10,000 near triangles, more than
        // 3,000 and fewer than 8,000 must remain. Less would suggest that whole parts vanish.
        Assert.True(far > near * 0.3f, $"{kind} {index}: only {far} of {near} triangles left far off");
    }
}
