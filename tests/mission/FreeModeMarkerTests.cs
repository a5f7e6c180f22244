/*
 * Checks how free-mode markers start missions, how a picked mission is forgotten, and which
 * numbers the analytics events carry. FreeModeFixture supplies the running scene; OnFoot and Car
 * prepare a visitor, and Approach moves it into the marker frame by frame so that its trigger can
 * notice the entry. The random pick and the analytics sink are static and outlive a test, so the
 * tests that replace them restore them in a finally block.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

public class FreeModeMarkerTests
{
    static readonly Vector3 MarkerAt = new(40, 0, 60);

    sealed class AnalyticsEvents : IAnalyticsSink
    {
        public readonly List<string> Names = new();
        public void LogEvent(string name) => Names.Add(name);
    }

    /// <summary>The officer out of his vehicle, standing at <paramref name="at"/> with a body that meets triggers.</summary>
    static SceneObject OnFoot(FreeModeFixture f, Vector3 at)
    {
        var main = f.Lm.PlayerMain!;
        var rig = main.Parent!;
        rig.SetParent(null);
        rig.SetActive(true);
        f.Lm.IsEqipedMode = true;
        // The body is added only when the officer has no collider yet. It is kinematic because the
        // test sets its position directly, and the capsule is centred 0.9 m up because that
        // position is at the feet.
        if (main.GetComponent<Collider>() == null)
        {
            main.AddComponent<Rigidbody>().IsKinematic = true;
            main.AddComponent<CapsuleCollider>().Center = new Vector3(0, 0.9f, 0);
        }
        main.Transform.Position = at;
        return main;
    }

    /// <summary>A car-sized body tagged as a vehicle; the player's own when <paramref name="players"/>.</summary>
    static SceneObject Car(FreeModeFixture f, Vector3 at, bool players)
    {
        var car = f.E.Scenes.ActiveScene.Create(players ? "PlayersCar" : "SuspectCar");
        car.Tag = CheckPoint.VehicleTag;
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4.4f);
        car.Transform.Position = at;
        // Both cars carry the same tag and body, so being CurrentBike is all that tells the
        // player's car from another one.
        if (players) f.Lm.CurrentBike = car;
        return car;
    }

    /// <summary>
    /// Moves in 21 positions instead of one jump; at i = 10, for example, the visitor is 10 m from
    /// the marker's centre. The extra frames at the end give the marker time to react.
    /// </summary>
    static void Approach(FreeModeFixture f, SceneObject who)
    {
        // From 20 m away into the marker, a metre a frame.
        var from = MarkerAt + new Vector3(20, 0, 0);
        for (int i = 0; i <= 20; i++)
        {
            who.Transform.Position = Vector3.Lerp(from, MarkerAt, i / 20f);
            f.F.Step();
        }
        f.F.Step(3);
    }

    public static TheoryData<string, bool> Visitors => new()
    {
        { "the officer on foot", true },
        { "the officer's vehicle", true },
        { "another vehicle", false },
        { "the officer during a mission", false },
    };

    /// <summary>
    /// The visitor's name selects the setup in the switch below. The officer during a mission uses
    /// the default arm, the same as on foot, and differs only by isInMission.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visitors))]
    public void AMarkerStartsOneOfItsMissionsForTheOfficerOnFootOrAtTheWheel(string visitor, bool starts)
    {
        using var f = new FreeModeFixture();
        f.Continue();
        // Makes the pick predictable: with two missions it returns index 1, which is Y.
        FreeModeLevelEnablerScript.Pick = n => n - 1;
        try
        {
            var marker = FreeModeContent.Marker(f.Lm.FreeMode!, "Mission Marker", MarkerAt, 6f,
                [FreeModeFixture.CallMission("X"), FreeModeFixture.CallMission("Y")]);
            f.F.Step();
            SceneObject who = visitor switch
            {
                "the officer's vehicle" => Car(f, MarkerAt + new Vector3(20, 0, 0), players: true),
                "another vehicle" => Car(f, MarkerAt + new Vector3(20, 0, 0), players: false),
                _ => OnFoot(f, MarkerAt + new Vector3(20, 0, 0)),
            };
            if (visitor == "the officer during a mission") f.Lm.isInMission = true;
            f.F.Step();
            Approach(f, who);
            Assert.Equal(starts ? "Y" : null, f.Running);
            Assert.Equal(starts, !f.Lm.FreeMode!.ActiveSelf);
            // The count is 1 before any mission has started and rises by one at a start, so a
            // refused visitor leaves it at 1.
            Assert.Equal(starts ? 2 : 1, GameManager.Instance.FreeModeCount);
        }
        finally { FreeModeLevelEnablerScript.Pick = n => Random.Shared.Next(n); }
    }

    [Fact]
    public void LeavingAMarkerOnFootForgetsTheMissionPickedThere()
    {
        using var f = new FreeModeFixture();
        FreeModeContent.Marker(f.Lm.FreeMode!, "Mission Marker", MarkerAt, 6f, [FreeModeFixture.CallMission("X")]);
        // With a mission on, standing in the marker starts nothing, so the template planted on the
        // next line can only be cleared by leaving.
        f.Lm.isInMission = true;
        f.Lm.levelForInstantiate = FreeModeFixture.CallMission("Z");
        var officer = OnFoot(f, MarkerAt);
        f.F.Step(3);
        Assert.NotNull(f.Lm.levelForInstantiate);
        // 30 m is well outside the marker's 6 m.
        officer.Transform.Position = MarkerAt + new Vector3(30, 0, 0);
        f.F.Step(3);
        Assert.Null(f.Lm.levelForInstantiate);
    }

    // The count the analytics events carry: raised when a mission starts and again when it is finished.
    [Fact]
    public void FreeModeMissionsAreReportedWithTheirCount()
    {
        using var f = new FreeModeFixture();
        var events = new AnalyticsEvents();
        CustomAnalytics.IsPermitted = true;
        AnalyticsService.Sink = events;
        try
        {
            f.Calls.OfferedIndex = 0;
            // Each mission uses two numbers, one at its start and one at its end: the first gives
            // 1 and 2, the second 3 and 4, and the lost one after the loop 5 and 6.
            for (int k = 0; k < 2; k++)
            {
                f.Continue();
                f.RingNow();
                f.Click("CallPanel/Accept");
                f.F.Step();
                f.FinishMission();
            }
            // A third mission lost: the failure carries the count of the mission that was lost.
            f.Continue();
            f.RingNow();
            f.Click("CallPanel/Accept");
            f.F.Step(5);
            // The status must be set before OnLevelCheck, which acts on it to report the failure.
            GameManager.Instance.GameStatus = GameManager.Lost;
            f.Lm.OnLevelCheck();
            f.F.StepSeconds(1f);
            // The scene's own start event went before consent; these are the missions'.
            Assert.Equal(
                ["Mode_7_Level_Started_1", "Mode_7_Level_Completed_2", "Mode_7_Level_Started_3", "Mode_7_Level_Completed_4",
                 "Mode_7_Level_Started_5", "Mode_7_Level_Failed_6"],
                events.Names.Where(n => n.StartsWith("Mode_7_Level_")));
        }
        finally { CustomAnalytics.ResetForTests(); }
    }
}
