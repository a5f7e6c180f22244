/*
 * Tests the physics queries: rays, lines, sphere casts and overlaps against boxes, balls and a
 * mesh. Many tests start from Walls, which lines up boxes along +X, and then query from the
 * origin. Expected distances run to the near face, so a wall 0.2 thick at x = 2 is hit at 1.9.
 * Enabling, disabling and resizing are checked without a step in between, while moving and
 * destroying are followed by one.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, given as they are to Box but shifted into a bit, 1 &lt;&lt; Wall, for a query
    /// mask.
    /// </summary>
    const int Wall = 8, Glass = 9;

    /// <summary>Three walls along +X at x = 2 (Glass), 4 (Wall) and 6 (Wall, inactive).</summary>
    static TestEngine Walls(out SceneObject glass, out SceneObject wall, out SceneObject hidden)
    {
        var t = new TestEngine();
        // A lambda can't assign out parameters, so the objects go through locals first.
        SceneObject g = null!, w = null!, h = null!;
        t.Load(s =>
        {
            g = Build.Box(s, "glass", new Vector3(2, 0, 0), new Vector3(0.2f, 4, 4), Glass);
            w = Build.Box(s, "wall", new Vector3(4, 0, 0), new Vector3(0.2f, 4, 4), Wall);
            // It stands at x = 1, in front of the other two, so a query that counted inactive
            // objects would report it first.
            h = Build.Box(s, "hidden", new Vector3(1, 0, 0), new Vector3(0.2f, 4, 4), Wall);
            h.SetActive(false);
        });
        glass = g; wall = w; hidden = h;
        // The caller owns the engine and must dispose of it.
        return t;
    }

    /// <summary>
    /// The last mask selects layer 3, which holds nothing, so a null name stands for no hit.
    /// </summary>
    public static TheoryData<int, string?, float> MaskCases => new()
    {
        { LayerMask.All, "glass", 1.9f },
        { 1 << Wall, "wall", 3.9f },
        { 1 << Glass, "glass", 1.9f },
        { 1 << 3, null, 0f },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void RaycastReturnsTheNearestHitOnTheMaskedLayers(int mask, string? expected, float distance)
    {
        using var t = Walls(out _, out _, out _);
        bool hit = t.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, mask);
        Assert.Equal(expected != null, hit);
        // After a miss there is no hit data worth checking.
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0).X, h.Point.X, 3);
        // The normal points back against the ray.
        Assert.True(h.Normal.X < -0.99f);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndIgnoresInactiveAndDisabledColliders()
    {
        using var t = Walls(out var glass, out var wall, out var hidden);
        var p = t.Engine.Physics;
        // 1.5 falls short of the glass face at 1.9.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.5f, LayerMask.All));
        // With the glass collider off, the ray must go on to the wall behind it.
        glass.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, LayerMask.All));
        Assert.Same(wall, h.Object);
        glass.GetComponent<BoxCollider>()!.Enabled = true;
        // Now active, it becomes the nearest, with its face at 0.9.
        hidden.SetActive(true);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitX, out h, 100f, LayerMask.All));
        Assert.Same(hidden, h.Object);
        SceneObject.Destroy(hidden);
        // The destroyed object is looked for only after a step, and the glass is nearest again.
        t.Step();
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitX, out h, 100f, LayerMask.All));
        Assert.Same(glass, h.Object);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        using var t = Walls(out _, out _, out _);
        var hits = t.Engine.Physics.RaycastAll(new Vector3(-1, 0, 0), Vector3.UnitX, 100f, LayerMask.All);
        // Compares order as well as content: nearest first, and the inactive wall missing.
        Assert.Equal(new[] { "glass", "wall" }, hits.Select(h => h.Object.Name));
        // Starting at x = -1 adds 1 to the 1.9 measured from the origin.
        Assert.Equal(2.9f, hits[0].Distance, 3);
    }

    /// <summary>
    /// The glass face is at 1.9, so a line ending at 1.5 stops short and one ending at 3 crosses
    /// it. The second argument is an end point, not a direction.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(3f, true)]
    public void LinecastHitsOnlyBetweenItsEnds(float toX, bool expected)
    {
        using var t = Walls(out _, out _, out _);
        Assert.Equal(expected, t.Engine.Physics.Linecast(Vector3.Zero, new Vector3(toX, 0, 0), out var h, LayerMask.All));
        if (expected) Assert.Equal("glass", h.Object.Name);
    }

    [Fact]
    public void RaysSkipTriggersUnlessAskedAndLeaveShapesTheyStartIn()
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            Build.Box(s, "zone", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
            // The crate surrounds the origin, so both rays below start inside it and must leave
            // without reporting it.
            Build.Box(s, "crate", Vector3.Zero, new Vector3(1, 1, 1));
            Build.Box(s, "wall", new Vector3(6, 0, 0), new Vector3(1, 1, 1));
        });
        var p = t.Engine.Physics;
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal("wall", h.Object.Name);
        // Asking for triggers brings in the zone at 2.5, but still not the crate.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitX, out h, 100f, LayerMask.All, hitTriggers: true));
        Assert.Equal("zone", h.Object.Name);
    }

    [Fact]
    public void RaycastCanIgnoreOneBody()
    {
        using var t = new TestEngine();
        Rigidbody car = null!;
        t.Load(s =>
        {
            Build.Floor(s);
            var o = Build.Box(s, "car", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 4));
            car = o.AddComponent<Rigidbody>();
            car.IsKinematic = true;
        });
        var p = t.Engine.Physics;
        // The car's top is at 1.25, so it hides the floor from a ray coming down from 3.
        Assert.True(p.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var h, 10f, LayerMask.All));
        Assert.Equal("car", h.Object.Name);
        // The full name is needed because plain Physics means this test namespace here. Passing
        // the car's body lets the ray through to the floor.
        Assert.True(Blueline.Platform.Physics.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out h, 10f, LayerMask.All, car));
        Assert.Equal("floor", h.Object.Name);
        Assert.Equal(3f, h.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersOnTheMask()
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            // The three near shapes come within 0.7 of the origin, for example 1.2 - 0.5 for this
            // cube, so a sphere of radius 1 reaches them with their centres outside it.
            Build.Box(s, "near", new Vector3(1.2f, 0, 0), Vector3.One, Wall);
            Build.Box(s, "glassNear", new Vector3(-1.2f, 0, 0), Vector3.One, Glass);
            Build.Box(s, "far", new Vector3(5, 0, 0), Vector3.One, Wall);
            Build.Ball(s, "ball", new Vector3(0, 1.2f, 0)).UseGravity = false;
        });
        var p = t.Engine.Physics;
        // Names are sorted first, so the test doesn't depend on the order in which overlaps are
        // returned.
        Assert.Equal(new[] { "ball", "glassNear", "near" }, p.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Owner.Name).Order());
        // The mask drops the ball as well as the glass, since Ball leaves the layer at its
        // default.
        Assert.Equal(new[] { "near" }, p.OverlapSphere(Vector3.Zero, 1f, 1 << Wall).Select(c => c.Owner.Name));
        Assert.Empty(p.OverlapSphere(new Vector3(0, -5, 0), 1f));
    }

    [Fact]
    public void SphereCastReportsTheFirstColliderAlongThePath()
    {
        using var t = Walls(out _, out _, out _);
        Assert.True(t.Engine.Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitX, out var h, 10f, 1 << Wall));
        Assert.Equal("wall", h.Object.Name);
        // Distance is how far the centre travels, 3.9 - 0.5 = 3.4, while Point lies on the wall's
        // face. The mask lets the sphere pass the glass.
        Assert.Equal(3.4f, h.Distance, 2);
        Assert.Equal(3.9f, h.Point.X, 2);
        Assert.True(h.Normal.X < -0.99f);
        Assert.False(t.Engine.Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, -Vector3.UnitX, out _, 10f, LayerMask.All));
    }

    /// <summary>
    /// The triangles share the diagonal x = z, so the last two cases lie on it, where a ray could
    /// slip between them; the first falls inside one triangle.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f)]
    [InlineData(1f, 1f)]     // exactly on the edge the two triangles share
    [InlineData(-3.5f, -3.5f)]
    public void MeshColliderIsHitFromItsFrontSide(float x, float z)
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            var o = s.Create("terrain");
            o.Transform.Position = new Vector3(0, 1, 0);
            var mesh = new Mesh
            {
                Vertices = [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)],
                Indices = [0, 1, 2, 0, 2, 3],
            };
            // The corners run counter-clockwise seen from above, which makes the upper side the
            // front.
            o.AddComponent<MeshCollider>().Mesh = mesh;
        });
        var p = t.Engine.Physics;
        Assert.True(p.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var h));
        Assert.Equal("terrain", h.Object.Name);
        // The object's own height of 1 counts: 5 - 1 = 4.
        Assert.Equal(4f, h.Distance, 3);
        Assert.True(h.Normal.Y > 0.99f);
        // The same spot is missed from below, since the mesh is hit from its front only.
        Assert.False(p.Raycast(new Vector3(x, -5, z), Vector3.UnitY, out _));
    }

    [Fact]
    public void MovedStaticColliderIsFoundAtItsNewPlaceAfterTheNextStep()
    {
        using var t = Walls(out var glass, out _, out _);
        glass.Transform.Position = new Vector3(3, 0, 0);
        // A moved static collider is looked for only after this step.
        t.Step();
        Assert.True(t.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h, 100f, LayerMask.All));
        Assert.Same(glass, h.Object);
        Assert.Equal(2.9f, h.Distance, 3);
        glass.GetComponent<BoxCollider>()!.Size = new Vector3(1, 4, 4);
        Assert.True(t.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h, 100f, LayerMask.All));
        // The resized box is 1 thick, so its face is at 3 - 0.5 = 2.5, and this shows without
        // another step.
        Assert.Equal(2.5f, h.Distance, 3);
    }
}
