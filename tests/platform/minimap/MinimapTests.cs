/*
 * Tests the minimap's three parts: the camera picture in the HUD, the route line along the roads,
 * and the search for a vehicle's own minimap camera. The picture tests run a mission up to
 * driving, name an object to ShowMinimapOf and step once, after which the renderer has taken over
 * that object's camera. The route tests use a small road graph and need a step after each change
 * of an end point, since the line is updated there. The lookup test calls MinimapCameraOf directly
 * on a hand-built vehicle.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Content.World;

namespace Blueline.Tests.Mission;

public class MinimapTests
{
    /// <summary>
    /// Finds the renderer by object name, "MiniMap" and then "Picture" at any depth below it, so
    /// renaming either object breaks these tests.
    /// </summary>
    static MiniMapRenderer Renderer(MissionFixture f) => f.Find("MiniMap").FindDeep("Picture")!.GetComponent<MiniMapRenderer>()!;

    [Fact]
    public void FrameShowsTheShownCamerasPictureAcrossVehicleChanges()
    {
        using var f = new MissionFixture(1);
        // The order matters: the cut scene is finished first, then the mission runs until the
        // player drives, and only then is the minimap looked up.
        f.Lm.AfterCutScene();
        f.StepUntilDriving();
        f.Step(2);
        var mr = Renderer(f);
        var picture = mr.Display!;

        var first = new SceneObject("TruckA");
        // The camera starts disabled, so finding it enabled later proves that the renderer
        // switched it on. The object name is what MinimapCameraOf looks for.
        new SceneObject("MinimapCamera", first).AddComponent<Camera>().Enabled = false;
        var second = new SceneObject("TruckB");
        new SceneObject("MinimapCamera", second).AddComponent<Camera>().Enabled = false;
        f.T.Scene.Add(first); f.T.Scene.Add(second);

        f.Cpm.ShowMinimapOf(first);
        f.Step();
        var camA = MiniMapRenderer.MinimapCameraOf(first)!;
        Assert.Same(camA, mr.ShownCamera);
        Assert.Same(mr.Texture, picture.Texture);
        // One texture links the two ends: the camera draws into it and the HUD picture shows it.
        Assert.Same(mr.Texture, camA.Target);
        Assert.True(camA.Enabled);

        // Changing vehicle must move the texture to the new camera and also release the old one.
        // If camA stayed enabled with its target, two cameras would draw into the same picture.
        f.Cpm.ShowMinimapOf(second);
        f.Step();
        var camB = MiniMapRenderer.MinimapCameraOf(second)!;
        Assert.Same(camB, mr.ShownCamera);
        Assert.Same(mr.Texture, picture.Texture);
        Assert.Same(mr.Texture, camB.Target);
        Assert.True(camB.Enabled);
        Assert.False(camA.Enabled);
        Assert.Null(camA.Target);
        // The picture reaches the draw list, untinted.
        var cmd = f.T.Engine.Ui.DrawList.Single(d => d.Source == picture.Owner);
        // Single also fails if the picture is drawn twice or not at all.
        Assert.Same(mr.Texture, cmd.Texture);
        Assert.Equal((255, 255, 255), (cmd.Color.R, cmd.Color.G, cmd.Color.B));
        // A camera drawing into a texture is never the one the player sees.
        Assert.NotSame(camB, Camera.Main);

        // Takes effect without a step: clearing the camera must empty the picture at once, so no
        // stale image is left.
        mr.ShownCamera = null;
        Assert.Null(picture.Texture);
    }

    // North-up: the camera hangs over the followed object looking straight down with -Z at the top,
    // and the marker turns with the object's heading.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 270f)]     // turned left (counter-clockwise seen from above): facing west
    [InlineData(-90f, 0f, 90f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(30f, 25f, 330f)]    // pitched: the map stays level
    public void CameraFollowsFromAboveNorthUpAndMarkerShowsHeading(float yaw, float pitch, float heading)
    {
        // The expected heading is the yaw negated and brought into 0 to 360, because yaw turns
        // counter-clockwise and the marker clockwise: yaw 30 gives 330 and yaw -90 gives 90.
        using var f = new MissionFixture(1);
        f.Lm.AfterCutScene();
        f.StepUntilDriving();
        var car = new SceneObject("Car");
        new SceneObject("MinimapCamera", car).AddComponent<Camera>().Enabled = false;
        f.T.Scene.Add(car);
        car.Transform.Position = new Vector3(40, 3, -70);
        car.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        f.Cpm.ShowMinimapOf(car);
        f.Step();
        var mr = Renderer(f);
        var cam = mr.ShownCamera!;
        // The height is added to the object's own: for a car at y = 3 the camera hangs at 3 +
        // Height.
        Assert.True(Vector3.Distance(new Vector3(40, 3 + mr.Height, -70), cam.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Transform.Forward) < 1e-4f, $"looks down: {cam.Transform.Forward}");
        // With the camera looking straight down, its up vector decides which way the map faces; -Z
        // must stay at the top whatever the car's yaw or pitch.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, cam.Transform.Up) < 1e-4f, $"north up: {cam.Transform.Up}");
        Assert.True(cam.Orthographic);
        // The camera hangs Height above the car, so a shorter far distance would cut off the
        // ground beneath it.
        Assert.True(cam.Far > mr.Height);
        // Smallest angle between the two headings, whatever turn they are written in. Adding 540
        // keeps the remainder positive: a marker at -90 against 270 gives -360, then 0, 540, 180
        // and finally 0.
        float diff = MathF.Abs(((mr.Marker!.Rotation - heading) % 360 + 540) % 360 - 180);
        Assert.True(diff < 0.5f, $"marker at {mr.Marker.Rotation}, expected {heading}");

        // One step after a jump the camera must be right above the new place, so it follows
        // without smoothing or lag.
        car.Transform.Position = new Vector3(-5, 0, 12);
        f.Step();
        Assert.True(Vector3.Distance(new Vector3(-5, mr.Height, 12), cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void HiddenMinimapStopsItsCameraDrawing()
    {
        using var f = new MissionFixture(1);
        f.Lm.AfterCutScene();
        f.StepUntilDriving();
        var car = new SceneObject("Car");
        new SceneObject("MinimapCamera", car).AddComponent<Camera>().Enabled = false;
        f.T.Scene.Add(car);
        f.Cpm.ShowMinimapOf(car);
        f.Step();
        var cam = Renderer(f).ShownCamera!;
        Assert.True(cam.Enabled);
        // No step follows either switch, so the camera must react to the HUD object being turned
        // off or on and not wait for the next update. Otherwise it would go on drawing a picture
        // nobody sees.
        f.Lm.MiniMap!.SetActive(false);
        Assert.False(cam.Enabled);
        f.Lm.MiniMap.SetActive(true);
        Assert.True(cam.Enabled);
    }
}

public class MinimapRouteTests
{
    // An L of roads: (0,0,0) - (0,0,-100) - (100,0,-100), and a short cut that is not connected.
    static (TestEngine T, MinimapRoute Route, Transform Start, Transform Dest) Build()
    {
        var t = new TestEngine();
        MinimapRoute route = null!; Transform start = null!, dest = null!;
        t.Load(s =>
        {
            var world = s.Create("City").AddComponent<WorldInfo>();
            // Nodes a and c are left unconnected, so a route between them has to pass the corner
            // at b.
            int a = world.Nav.AddNode(new Vector3(0, 0, 0)), b = world.Nav.AddNode(new Vector3(0, 0, -100)), c = world.Nav.AddNode(new Vector3(100, 0, -100));
            world.Nav.Connect(a, b); world.Nav.Connect(b, c);
            // The ground is a flat 1 m while the nodes and both ends lie at y = 0, so the line's
            // height shows that it comes from the ground and not from the route points.
            world.GroundHeight = (_, _) => 1f;
            route = s.Create("CityRoute").AddComponent<MinimapRoute>();
            start = s.Create("Player").Transform;
            dest = s.Create("Target").Transform;
            // Both ends lie a few metres off the nodes, so the route needs an extra first and last
            // leg to reach them.
            start.Position = new Vector3(2, 0, 3);
            dest.Position = new Vector3(98, 0, -97);
        });
        return (t, route, start, dest);
    }

    [Fact]
    public void RouteFollowsTheRoadsOnTheMinimapLayerOnly()
    {
        var (t, route, start, dest) = Build();
        using var _ = t;
        route.StartingPoint = start;
        route.Destination = dest;
        t.Step();
        // Five points: the start, the three nodes in road order, and the destination.
        Assert.Equal(new[] { new Vector3(2, 0, 3), new Vector3(0, 0, 0), new Vector3(0, 0, -100), new Vector3(100, 0, -100), new Vector3(98, 0, -97) }, route.Route);
        var line = route.Line!;
        Assert.Equal(Camera.MinimapLayer, line.Layer);
        var mr = line.GetComponent<MeshRenderer>()!;
        Assert.True(mr.Visible);
        // Four legs, each a quad of two triangles with three indices, make at least 24 indices.
        Assert.True(mr.Mesh!.Indices.Length >= 3 * 2 * 4, "a quad per leg");
        // Ground height 1 plus a lift of 2.5 gives 3.5 for each vertex.
        Assert.All(mr.Mesh.Vertices, v => Assert.Equal(3.5f, v.Y, 3)); // on the ground plus the lift
        // Ordinary cameras leave the layer out.
        Assert.Equal(0, new Camera().CullingMask & (1 << Camera.MinimapLayer));
    }

    [Theory]
    [InlineData(3f, false)]     // small moves keep the line
    [InlineData(30f, true)]
    public void RouteIsRebuiltWhenAnEndMovesFar(float move, bool rebuilt)
    {
        var (t, route, start, dest) = Build();
        using var _ = t;
        route.StartingPoint = start;
        route.Destination = dest;
        t.Step();
        // The mesh object itself is kept, because a rebuild is recognised by a new mesh instance.
        var mesh = route.Line!.GetComponent<MeshRenderer>()!.Mesh;
        dest.Position += new Vector3(0, 0, move);
        t.Step();
        Assert.Equal(rebuilt, !ReferenceEquals(mesh, route.Line.GetComponent<MeshRenderer>()!.Mesh));
        // After the 3 m move the route still ends at the old place, z = -97, though the
        // destination is now at -94. After 30 m it ends at the new place, z = -67.
        Assert.Equal(rebuilt ? dest.Position : new Vector3(98, 0, -97), route.Route[^1]);
    }

    [Fact]
    public void RouteHidesWithoutADestination()
    {
        var (t, route, start, dest) = Build();
        using var _ = t;
        route.StartingPoint = start;
        route.Destination = dest;
        t.Step();
        // Clearing the destination empties the route and hides the line, but the line object stays
        // and is shown again when a destination returns.
        route.Destination = null;
        t.Step();
        Assert.Empty(route.Route);
        Assert.False(route.Line!.GetComponent<MeshRenderer>()!.Visible);
        route.Destination = dest;
        t.Step();
        Assert.True(route.Line.GetComponent<MeshRenderer>()!.Visible);
    }
}

public class MinimapCameraLookupTests
{
    // A vehicle carries the seated officer (with his own minimap camera) under its seat; the vehicle's
    // own camera must win whichever comes first among the children.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NearestMinimapCameraWins(bool seatFirst)
    {
        using var t = new TestEngine();
        Camera own = null!, officers = null!;
        SceneObject car = null!;
        t.Load(s =>
        {
            car = s.Create("Car");
            // Puts the officer's camera three levels below the car, while the car's own is a
            // direct child.
            SceneObject Seat()
            {
                var seat = s.Create("Seat", car);
                var officer = s.Create("PlayerMain", seat);
                officers = s.Create("MinimapCamera", officer).AddComponent<Camera>();
                return seat;
            }
            if (seatFirst) Seat();
            own = s.Create("MinimapCamera", car).AddComponent<Camera>();
            if (!seatFirst) Seat();
        });
        // With the seat created first, a plain depth-first search would meet the officer's camera
        // before the car's; the search has to prefer the smaller depth.
        Assert.Same(own, MiniMapRenderer.MinimapCameraOf(car));
        // Starting from the officer, the car's camera is out of reach, because the search goes
        // down and not up.
        Assert.Same(officers, MiniMapRenderer.MinimapCameraOf(car.FindDeep("PlayerMain")));
        Assert.Null(MiniMapRenderer.MinimapCameraOf(null));
    }
}
