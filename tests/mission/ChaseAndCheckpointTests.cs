/*
 * Tests what ends or moves on a mission: checkpoints, the suspect's escape and capture, the camera
 * path and the one-time intro. The chase and checkpoint tests build a small level with the Level
 * and Mission helpers of MissionObjectiveTests, whose callback hands over each objective's object
 * to be fitted out before the level runs. They then move bodies or drive a car, step the frames
 * and read LevelsScript, GameManager and VehicleStop. The camera path and the intro need no level
 * and run in a plain TestEngine scene.
 */
using System.Numerics;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using static Blueline.Tests.Mission.MissionObjectiveTests;

namespace Blueline.Tests.Mission;

/// <summary>Checkpoint triggers, the suspect's escape, the chase end and the camera path, on a small level.</summary>
public class ChaseAndCheckpointTests
{
    /// <summary>
    /// A body for the tests to place by hand. Being kinematic, it stays where it is put, as gravity
    /// and contacts don't move it.
    /// </summary>
    static SceneObject Body(string name, string? tag, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag ?? "" };
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        Engine.Current.Scenes.ActiveScene.Add(o);
        return o;
    }

    /// <summary>
    /// Turns an objective's object into a checkpoint at z = -200 with a trigger of radius 5. A body
    /// at z = -150 is therefore well outside and one at -200 is in the middle.
    /// </summary>
    static CheckPoint Checkpoint(SceneObject o, bool onFoot = false, bool station = false, string? tag = null)
    {
        if (tag != null) o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, -200);
        var t = o.AddComponent<SphereCollider>();
        t.IsTrigger = true; t.Radius = 5;
        var cp = o.AddComponent<CheckPoint>();
        cp.isFPSPoint = onFoot; cp.isPoliceStationPoint = station;
        cp.Partical = new SceneObject("Partical", o);
        return cp;
    }

    // Who drives into the end of the escape route, and whether that loses the level.
    [Theory]
    [InlineData("suspect", true)]
    [InlineData("player's vehicle", false)]
    public void TheSuspectReachingTheLastCheckpointLosesTheLevel(string who, bool lost)
    {
        SceneObject? escape = null;
        using var f = Level(1, (root, ls) => MissionObjectiveTests.Mission(root, ls, "Chase", 1, (c, _) => { escape = c; Checkpoint(c, tag: CheckPoint.LastCheckPointTag); }));
        f.Step(3);
        // A real car on the vehicle kit's AI driver, driving through the point.
        var car = new SceneObject(who) { Tag = who == "suspect" ? "" : CheckPoint.VehicleTag };
        // The car starts 50 m before the point and its route ends 60 m beyond it. At 15 m/s the
        // 110 m take under 8 s, so 14 s leave time for speeding up.
        car.Transform.Position = new Vector3(0, 0, -150);
        CivilianVehicles.Build(car, "sedan");
        Engine.Current.Scenes.ActiveScene.Add(car);
        var driver = car.AddComponent<AiDriver>();
        driver.SetRoute([new Vector3(0, 0, -150), new Vector3(0, 0, -200), new Vector3(0, 0, -260)], loop: false);
        driver.CruiseSpeed = 15;
        driver.ArriveDistance = 2.5f;
        f.StepSeconds(14f);
        Assert.Equal(lost, GameManager.Instance.IsLost);
        Assert.Equal(lost ? 1 : 0, f.Events("Mode_1_Level_Failed_"));
        // The suspect stops dead on the point; the player drives on through it.
        Assert.Equal(lost, VehicleStop.IsFrozen(car));
        // The trigger begins 5 m before the point's centre and the position is that of the car,
        // not of its front, so the stop is allowed up to 8 m away.
        if (lost) Assert.InRange(Vector3.Distance(car.Transform.Position, escape!.Transform.Position), 0f, 8f);
        else Assert.True(driver.Arrived);
    }

    // Which body enters which kind of point, and what it counts.
    [Theory]
    [InlineData(false, false, CheckPoint.VehicleTag, 1, false)]
    [InlineData(false, true, CheckPoint.VehicleTag, 1, true)]
    [InlineData(true, false, CheckPoint.VehicleTag, 0, true)]
    [InlineData(true, false, CheckPoint.PlayerTag, 1, false)]
    [InlineData(true, true, CheckPoint.PlayerTag, 1, true)]
    [InlineData(false, false, "Untagged", 0, true)]
    public void ACheckpointCountsOnceForTheRightArrival(bool onFoot, bool station, string tag, int counted, bool stays)
    {
        CheckPoint? cp = null;
        using var f = Level(2, (root, ls) =>
        {
            // The second objective exists but is switched off: counting the first leaves 1, so the
            // mission isn't over and the count can still be read.
            MissionObjectiveTests.Mission(root, ls, "Points", 2, (c, i) => { if (i == 0) cp = Checkpoint(c, onFoot, station); else c.SetActive(false); });
        });
        f.Step(3);
        var ls = LevelsScript.Instance!;
        var body = Body("Arrival", tag, new Vector3(0, 0, -150));
        // In, out and in again.
        foreach (var z in new[] { -200f, -150f, -200f, -150f })
        {
            body.Transform.Position = new Vector3(0, 0, z);
            // Three frames at each place give the physics time to notice the body entering or
            // leaving.
            f.Step(3);
        }
        // The count runs down from 2. If the second visit counted as well, it would reach 0
        // instead of 1.
        Assert.Equal(2 - counted, ls.currentMissionObjectives);
        // An ordinary point goes off once it has counted. One that hasn't counted stays, and so
        // does a station, which turns off its trigger and its Partical instead.
        Assert.Equal(stays, cp!.Owner.ActiveSelf);
        if (station && counted == 1)
        {
            Assert.False(cp.Owner.GetComponent<SphereCollider>()!.Enabled);
            Assert.False(cp.Partical!.ActiveSelf);
        }
    }

    // A suspect caught: pure chase (busted) or a gang that appears; what comes after.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CatchingTheSuspectEndsTheChase(bool pure, bool lastMission)
    {
        SceneObject? suspect = null, gang = null;
        using var f = Level(1, (root, ls) =>
        {
            ls.isOnlyChase = pure;
            // A pure chase has the suspect as its only objective. Otherwise a second one, the
            // gang, waits switched off until he is caught.
            var m = MissionObjectiveTests.Mission(root, ls, "Chase", pure ? 1 : 2, (c, i) =>
            {
                if (i == 0) { suspect = c; }
                else { gang = c; c.SetActive(false); }
            });
            if (!lastMission) MissionObjectiveTests.Mission(root, ls, "Next", 1);
            suspect!.Transform.Position = new Vector3(0, 0, -100);
            var cd = suspect.AddComponent<CheckDistance>();
            // Only the chase with a gang gets Gangsters, the mission whose next objective is to
            // appear after the capture.
            if (!pure) cd.Gangsters = m;
            suspect.AddComponent<Rigidbody>().IsKinematic = true;
        });
        // The officer gets into his vehicle behind the entry's fade; from then on the chase measures from the vehicle.
        f.StepUntilDriving();
        var ls = LevelsScript.Instance!;
        var bike = f.Lm.CurrentBike!;
        Assert.False(suspect!.GetComponent<CheckDistance>()!.IsOut);
        // 19.9 m from the suspect is close enough to catch him. The check before this line shows
        // that he wasn't caught from where the vehicle stood.
        bike.Transform.Position = suspect.Transform.Position + new Vector3(0, 0, 19.9f);
        f.Step();
        Assert.True(suspect.GetComponent<CheckDistance>()!.IsOut);
        // The capture is noted on the next frame, but the suspect's stop is checked a moment
        // later, after 0.15 s.
        f.StepSeconds(0.15f);
        Assert.True(VehicleStop.IsFrozen(suspect));
        if (pure)
        {
            Assert.True(f.IsOn("Busted"));
            // The mission number moves on at once, while the "Busted" screen is still up; the
            // level's end is checked only after it has gone.
            Assert.Equal(1, ls.currentMission);
            Assert.True(f.City.ActiveSelf);
            Assert.False(VehicleStop.IsFrozen(bike));
            f.StepSeconds(3f);
            // With another mission to come, the level must not count as complete after the
            // capture.
            Assert.Equal(lastMission, f.Lm.isComplete && !GameManager.Instance.IsLost);
            Assert.False(f.IsOn("Busted"));
        }
        else
        {
            Assert.True(gang!.ActiveSelf);
            // The mission stays at 0, because the gang is its second objective and has still to be
            // dealt with.
            Assert.Equal(0, ls.currentMission);
            // The leave button was pressed for him: he is on his way out to face the gang.
            Assert.Contains("ChangePlayerMode_GetOut", f.T.Log.Infos);
            Assert.True(f.Lm.IsEqipedMode);
        }
    }

    [Fact]
    public void ACameraPathOfFivePointsVisitsThemInOrder()
    {
        using var t = new TestEngine();
        CutSceneSript? path = null;
        SceneObject[] shows = [];
        t.Load(scene =>
        {
            var cam = scene.Create("Cam");
            var o = scene.Create("Path");
            var points = new List<CAmPointScript>();
            shows = new SceneObject[5];
            for (int i = 0; i < 5; i++)
            {
                var p = scene.Create($"P{i}", o);
                // The points lie 10 m apart along x at height 5, so the last is at (40, 5, 0),
                // where the camera must end.
                p.Transform.Position = new Vector3(i * 10, 5, 0);
                var c = p.AddComponent<CAmPointScript>();
                c.waitTime = 0.5f;
                shows[i] = scene.Create($"Show{i}");
                shows[i].SetActive(false);
                c.nextPoint = shows[i];
                points.Add(c);
            }
            path = o.AddComponent<CutSceneSript>();
            path.camPoints = [.. points];
            path.cam = cam.Transform;
        });
        var visited = new List<int>();
        var onWhenHeading = new List<string>();
        // The limit of 2000 frames makes a path that gets stuck fail the check below instead of
        // running for ever.
        for (int frame = 0; frame < 2000 && !path!.Finished; frame++)
        {
            t.Step();
            // Heading keeps its value for many frames, so it is noted only when it changes; a
            // negative one means no point and is skipped.
            if (path.Heading >= 0 && (visited.Count == 0 || visited[^1] != path.Heading))
            {
                visited.Add(path.Heading);
                // Joins the indexes of the objects that are on: "23" means that those of points 2
                // and 3 are on and the others off.
                onWhenHeading.Add(string.Concat(Enumerable.Range(0, 5).Where(i => shows[i].ActiveSelf)));
            }
        }
        Assert.True(path!.Finished);
        Assert.Equal([0, 1, 2, 3, 4], visited);
        // The previous point's object goes off when heading for points 1 and 2, and stays on for 3 and 4.
        Assert.Equal(["0", "1", "2", "23", "234"], onWhenHeading);
        Assert.Equal(new Vector3(40, 5, 0), path.cam!.Position);
    }

    // The one-time intro: seen before, the content is there at once; not seen, it waits for the intro.
    [Theory]
    [InlineData(1, 0f, true)]
    [InlineData(0, 0.5f, false)]
    [InlineData(0, 9f, true)]
    public void TheIntroHoldsTheContentBackOnlyTheFirstTime(int seen, float after, bool contentOn)
    {
        using var t = new TestEngine();
        // Set before the scene loads, because the intro decides at its start whether to play.
        Prefs.SetInt(PrefKeys.Cutscene, seen);
        SceneObject? content = null;
        StartCutscene? intro = null;
        t.Load(scene =>
        {
            content = scene.Create("AllGame");
            intro = scene.Create("Intro").AddComponent<StartCutscene>();
            intro.AllGame = content;
            // With an 8 s intro, 0.5 s is in the middle of it and 9 s is past its end.
            intro.CutSceneTime = 8f;
        });
        t.Step();
        t.Engine.StepSeconds(after);
        Assert.Equal(contentOn, content!.ActiveSelf);
        Assert.Equal(!contentOn, intro!.Owner.ActiveSelf);
        // Holds for the row at 0.5 s too, so the intro is marked as seen while it is still
        // playing, not when it ends.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Cutscene, 0));
    }
}
