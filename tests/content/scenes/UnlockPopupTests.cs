/*
 * Checks the popup that presents a newly unlocked item on a turntable stand, filmed by the stand's
 * own camera into the popup's picture. The first test shows each catalogue item in turn and
 * inspects its model and name; the second wins a level and watches the stand turn while game time
 * is stopped.
 */
using Blueline.Content.Player;
using Blueline.Content.Scenes;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.Tests.Mission;
using ItemType = Blueline.Mission.GamePlayItemUnlocked.ItemType;

namespace Blueline.Tests.Content;

public class UnlockPopupTests
{
    /// <summary>
    /// Each list must keep its catalogue's order, since position n - 1 is matched with the group's
    /// child at n - 1 and with the popup's index n.
    /// </summary>
    static readonly (ItemType Kind, string[] Names)[] Kinds =
    [
        (ItemType.MonsterTruck, VehicleCatalog.MonsterTruckModels.Select(m => m.Name).ToArray()),
        (ItemType.Car, VehicleCatalog.PoliceCarModels.Select(m => m.Name).ToArray()),
        (ItemType.Prado, VehicleCatalog.SuvModels.Select(m => m.Name).ToArray()),
        (ItemType.Cop, PoliceCharacters.All.Select(l => l.Name).ToArray()),
        (ItemType.Gun, GunCatalog.All.Select(g => g.Name).ToArray()),
    ];

    [Fact]
    public void EveryItemOfTheStandHasItsModelAndNameAndItsPictureComesFromTheStandsCamera()
    {
        using var f = new MissionFixture(1);
        var u = f.Lm.gamePlayItemUnlocked!;
        var popup = u.NewItemUnlockedObject!;
        var stand = f.Find("UnlockShowcase");
        var camera = stand.GetComponentInChildren<Camera>(includeInactive: true)!;
        Assert.Same(camera.Target, f.Find("Showcase").GetComponent<UiImage>()!.Texture);
        Assert.False(stand.ActiveSelf);     // off, and so is its camera, until an item is shown
        foreach (var (kind, names) in Kinds)
        {
            var group = u.GroupOf(kind)!;
            Assert.Equal(names.Length, group.ChildList.Count);
            for (int n = 1; n <= names.Length; n++)
            {
                var slot = group.ChildList[n - 1].GetComponent<ShowcaseSlot>()!;
                Assert.Null(slot.Model);        // built when first shown
                // Kind and index are set before the popup is activated, because they tell it which
                // item to name. The index counts from 1, the child list from 0.
                u.itemttype = kind; u.index = n;
                group.SetActive(true);
                slot.Owner.SetActive(true);
                popup.SetActive(true);
                f.Step();
                Assert.True(stand.ActiveSelf);
                Assert.True(camera.IsActiveAndEnabled);
                Assert.NotNull(slot.Model);
                Assert.NotEmpty(slot.Model!.GetComponentsInChildren<MeshRenderer>());
                // Nothing of the model moves by itself: no physics, driving or sound.
                Assert.All(slot.Model.GetComponentsInChildren<Component>().Where(c => c is not MeshRenderer and not RectTransform), c => Assert.False(c.Enabled, c.ToString()));
                Assert.Equal(names[n - 1], f.Find("ItemName").GetComponent<UiText>()!.Text);
                // Everything is switched off again so that the next item starts from a dark stand.
                popup.SetActive(false);
                slot.Owner.SetActive(false);
                group.SetActive(false);
                Assert.False(stand.ActiveSelf);
            }
        }
    }

    [Fact]
    public void TheStandTurnsInRealTimeWhileTheGameStandsStill()
    {
        using var f = new MissionFixture(4, 5);
        var u = f.Lm.gamePlayItemUnlocked!;
        // With no objectives left, the level check counts as a win, and the popup follows within
        // 400 frames.
        f.Lm.Objectives = 0;
        f.Lm.OnLevelCheck();
        Assert.True(f.T.Engine.StepUntil(() => u.NewItemUnlockedObject!.ActiveSelf, 400));
        var table = f.Find("UnlockShowcase").FindChild("Turntable")!;
        var before = table.Transform.Rotation;
        f.T.Engine.Clock.TimeScale = 0;
        f.StepSeconds(2f);
        // The angle between two rotations is twice the arc cosine of their dot product: 0.966
        // gives about 30 degrees. Abs is needed because q and -q are the same rotation, and the
        // clamp keeps a rounding error above 1 from yielding NaN. The result cannot exceed 180.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(before, table.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        // A wide range, as only turning at a moderate pace matters, not the exact speed.
        Assert.InRange(turned, 20f, 120f);
        f.T.Engine.Clock.TimeScale = 1;
    }
}
