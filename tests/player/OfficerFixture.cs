using System.Numerics;
using Blueline.Content.Player;
using Blueline.Content.Scenes;
using Blueline.Player;

namespace Blueline.Tests.Player;

/// <summary>
/// The officer built as the game builds him (every gun allowed, as on the range), standing on a wide
/// floor, with optionally a ceiling above him and a target board in front of him.
/// </summary>
public sealed class OfficerFixture : IDisposable
{
    public TestEngine T { get; }
    public OfficerParts Parts { get; private set; } = null!;
    public SceneObject Main { get; private set; } = null!;
    public RangeTarget? Board { get; private set; }

    public playercontroller Controller => Parts.Controller;
    public playerrotate Rotate => Parts.Rotate;
    public weaponselector Inventory => Parts.Inventory;
    public ScriptedInput Script => T.Engine.Input.Script;
    public static float Dt => 1f / 60f;
    public float Now => (float)T.Engine.Clock.GameTime;

    /// <param name="ceiling">Height of the underside of a ceiling over the officer; null for open sky.</param>
    /// <param name="boardAt">Distance of a large target board straight ahead; null for none.</param>
    public OfficerFixture(float? ceiling = null, float? boardAt = null, float startHeight = 0.02f, Action<Scene>? extra = null,
        Action<PreferenceStore>? prefs = null, Action? beforeBuild = null, bool allGuns = true)
    {
        GameManager.ResetForTests();
        T = new TestEngine();
        beforeBuild?.Invoke();
        prefs?.Invoke(T.Engine.Prefs);
        T.Load(scene =>
        {
            var floor = scene.Create("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            if (ceiling is float c)
            {
                var roof = scene.Create("Ceiling");
                roof.Transform.Position = new Vector3(0, c + 0.1f, 0);
                roof.AddComponent<BoxCollider>().Size = new Vector3(10, 0.2f, 10);
            }
            if (boardAt is float d)
            {
                var board = scene.Create("Board");
                board.Transform.Position = new Vector3(0, 1.75f, -d);
                board.AddComponent<BoxCollider>().Size = new Vector3(8, 8, 0.2f);
                Board = board.AddComponent<RangeTarget>();
            }
            var rig = scene.Create("PlayerRig");
            Main = scene.Create("PlayerMain", rig);
            Main.Transform.Position = new Vector3(0, startHeight, 0);
            Parts = OfficerRig.Build(scene, Main, allGuns);
            extra?.Invoke(scene);
        });
        // no aim assistance unless a test asks for it
        Parts.Aim.assistOn = false;
        T.Step(2);
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void StepSeconds(float seconds) => T.Step((int)MathF.Round(seconds * 60f));

    /// <summary>Brings out the gun of a slot and waits until it is ready to fire.</summary>
    public genericShooter Bring(int slot)
    {
        T.Step(2);
        Inventory.SelectSlot(slot);
        var gun = Parts.Guns[slot];
        Assert.True(T.Engine.StepUntil(() => Inventory.currentweapon == slot && gun.Owner.ActiveInHierarchy && !gun.Animation!.IsPlaying, 300),
            $"gun {slot + 1} did not come out");
        T.Step(1);
        return gun;
    }

    public void Dispose()
    {
        T.Dispose();
        GameManager.ResetForTests();
    }
}
