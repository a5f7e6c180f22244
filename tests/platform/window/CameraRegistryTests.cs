/*
 * Checks that the engine's lists of cameras and mesh renderers follow what is switched on and
 * alive, and that Camera.Main is picked from the cameras. The highest depth wins; at equal depth
 * the camera enabled earliest does, so switching one off and on puts it behind its equals. The
 * tests change components or objects in a loaded scene and compare the lists by owner name.
 */
using Blueline.Platform;

namespace Blueline.Tests.Window;

public class CameraRegistryTests
{
    // Cameras A (depth 0), B and C (depth 1, B switched on first) and T (depth 5, drawing into a
    // texture) start enabled. Steps: "off:X"/"on:X" switch the component, "hide:X"/"show:X" the object,
    // "kill:X" destroys the object, "cam:X" destroys only the camera, "depth:X=n", "free:T" drops T's target.
    [Theory]
    [InlineData("", "B")]
    [InlineData("off:B", "C")]
    [InlineData("off:B,on:B", "C")]
    [InlineData("kill:B", "C")]
    [InlineData("cam:B", "C")]
    [InlineData("kill:B,kill:C", "A")]
    [InlineData("hide:B,hide:C", "A")]
    [InlineData("hide:B,hide:C,show:B", "B")]
    [InlineData("off:A,off:B,off:C", "-")]
    [InlineData("depth:A=3", "A")]
    [InlineData("depth:C=2,depth:B=2", "B")]
    [InlineData("free:T", "T")]
    [InlineData("free:T,off:T", "B")]
    public void MainCameraFollowsTheEnabledCameras(string steps, string expected)
    {
        using var t = new TestEngine();
        var cams = new Dictionary<string, Camera>();
        t.Load(s =>
        {
            foreach (var (name, depth) in new[] { ("A", 0), ("B", 1), ("C", 1), ("T", 5) })
            {
                var c = s.Create(name).AddComponent<Camera>();
                c.Depth = depth;
                // T has the highest depth, yet it must not become the main camera until its target
                // is dropped.
                if (name == "T") c.Target = new RenderTexture(8, 8);
                cams[name] = c;
            }
        });
        // An empty string yields no steps, so the first case checks the starting state.
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "depth:A=3" splits into the operation "depth" and the argument "A=3"; the part
            // before '=' is the camera's name, and without '=' the whole argument is.
            var (op, arg) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            var cam = cams[arg.Split('=')[0]];
            switch (op)
            {
                case "off": cam.Enabled = false; break;
                case "on": cam.Enabled = true; break;
                case "hide": cam.Owner.SetActive(false); break;
                case "show": cam.Owner.SetActive(true); break;
                case "kill": SceneObject.Destroy(cam.Owner); break;
                case "cam": SceneObject.Destroy(cam); break;
                case "depth": cam.Depth = int.Parse(arg.Split('=')[1]); break;
                case "free": cam.Target = null; break;
                default: throw new ArgumentException(step);
            }
            // Stepping after each operation lets the engine act on it before the next, so the
            // order of the steps counts.
            t.Step();
        }
        Assert.Equal(expected, Camera.Main?.Owner.Name ?? "-");
        // The registry holds exactly the cameras that are switched on and alive.
        var live = cams.Values.Where(c => c.IsActiveAndEnabled).Select(c => c.Owner.Name).Order();
        // Both sides are sorted by name, so this checks which cameras are listed and how often,
        // not their order.
        Assert.Equal(live, t.Engine.Render.Cameras.Select(c => c.Owner.Name).Order());
    }

    [Fact]
    public void SceneChangeEmptiesTheRegistries()
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            s.Create("Eye").AddComponent<Camera>();
            s.Create("Box").AddComponent<MeshRenderer>();
        });
        Assert.NotNull(Camera.Main);
        Assert.Single(t.Engine.Render.Renderers);
        // The new scene creates nothing, so whatever is still listed afterwards would be left over
        // from the old one.
        t.Load(_ => { }, "Empty", 101);
        Assert.Null(Camera.Main);
        Assert.Empty(t.Engine.Render.Cameras);
        Assert.Empty(t.Engine.Render.Renderers);
    }

    // Removing a renderer moves the last one into its slot: every live renderer must stay listed exactly once.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 2, 2, 0 })]
    [InlineData(new[] { 1, 3, 1, 3 })]
    public void MeshRendererRegistryKeepsEachLiveRendererOnce(int[] toggles)
    {
        using var t = new TestEngine();
        var rs = new List<MeshRenderer>();
        t.Load(s => { for (int i = 0; i < 5; i++) rs.Add(s.Create($"R{i}").AddComponent<MeshRenderer>()); });
        // A repeated index switches back: 2, 2, 0 turns R2 off and on, then R0 off, leaving R1 to
        // R4. Switching all five off in turn also removes R4 after the first removal has moved it
        // into slot 0.
        foreach (var i in toggles) rs[i].Enabled = !rs[i].Enabled;
        var expected = rs.Where(r => r.Enabled).Select(r => r.Owner.Name).Order();
        Assert.Equal(expected, t.Engine.Render.Renderers.Select(r => r.Owner.Name).Order());
    }
}
