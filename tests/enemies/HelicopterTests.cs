/*
 * Tests the helicopter as one built object whose health, flight and gun components affect each
 * other. A private scene places it over a floor with a suspect to follow and an officer to fire
 * at, and each test steps time and reads those components. Damage arrives as a message, as it
 * would from a weapon; once health is gone the craft falls, stops firing and is finally removed.
 * While alive it follows the suspect until the officer is within reach, then holds its place and
 * shoots.
 */
using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Platform;

namespace Blueline.Tests.Enemies;

/// <summary>The gang's helicopter: its health to destruction, its fall, its flight with a suspect, its stop and its gun.</summary>
public class HelicopterTests
{
    /// <summary>
    /// Inside this test class the name hides the engine's own scene type. The engine is created by
    /// the property initialiser, so it exists before the constructor loads anything into it.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public TestEngine T { get; } = new();
        public SceneObject Heli { get; private set; } = null!;
        public SceneObject Escort { get; private set; } = null!;
        public SceneObject Officer { get; private set; } = null!;

        public Scene()
        {
            T.Load(scene =>
            {
                var floor = scene.Create("Floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
                Escort = scene.Create("Suspect");
                Officer = scene.Create("Officer");
                Officer.Transform.Position = new Vector3(0, 0, 200);
                var group = scene.Create("Group");
                Heli = HelicopterModel.Build(group, "Heli");
                Heli.Transform.Position = new Vector3(0, 9, 12);
                Heli.GetComponent<HelicopterFlight>()!.Escort = Escort.Transform;
                // The target is given by hand, so the tests decide who is fired at by moving this
                // officer.
                Heli.GetComponent<StopCar>()!.TargetsOfficer = false;
                Heli.GetComponent<StopCar>()!.target = Officer;
            });
            // Two frames run before any test looks at the helicopter.
            T.Step(2);
        }

        public HelicopterHealthScript Health => Heli.GetComponent<HelicopterHealthScript>()!;
        public void Dispose() => T.Dispose();
    }

    // Shots of a gun's damage until the 200 of health are gone: destroyed after exactly that many.
    [Theory]
    [InlineData(35f, 6)]
    [InlineData(90f, 3)]
    [InlineData(150f, 2)]
    [InlineData(200f, 1)]
    public void ShotsTakeTheHelicopterDownAtZero(float damage, int shots)
    {
        using var s = new Scene();
        var h = s.Health;
        Assert.Equal(200f, h.helicopterHealth);
        for (int i = 1; i <= shots; i++)
        {
            // Checked before each shot, so coming down too early fails as well. With 35 a shot,
            // five take 175 and leave 25, and the sixth brings it down.
            Assert.False(h.helicopterDestroy, $"destroyed after {i - 1} shots");
            s.Heli.SendMessageUpwards(Blueline.State.MessageNames.Damage, damage);
        }
        Assert.True(h.helicopterDestroy);
        Assert.True(h.Explosion!.ActiveSelf);
        Assert.False(s.Heli.GetComponent<HelicopterDamage>()!.IsTargetable);
        // one more shot changes nothing
        s.Heli.SendMessageUpwards(Blueline.State.MessageNames.Damage, damage);
        // Health stops at zero although the shots may add up to more, such as 6 x 35 = 210.
        Assert.Equal(0f, h.helicopterHealth);
        // The log line shows that the destruction ran once, even with the extra shot.
        Assert.Equal(1, s.T.Log.Infos.Count(l => l.StartsWith("Helicopter_Destroyed_")));
    }

    [Fact]
    public void ADestroyedHelicopterFallsAndItsRotorWindsDown()
    {
        using var s = new Scene();
        // Two seconds of flight give the rotor speed and height that the fall is compared with.
        s.T.Engine.StepSeconds(2f);
        var flight = s.Heli.GetComponent<HelicopterFlight>()!;
        float full = flight.RotorSpeed;
        float height = s.Heli.Transform.Position.Y;
        Assert.InRange(height, 7f, 11f);
        // 500 is well over the 200 of health, so one message destroys it.
        s.Heli.SendMessage(Blueline.State.MessageNames.Damage, 500f);
        s.T.Engine.StepSeconds(2.5f);
        Assert.True(flight.Falling);
        Assert.True(s.Heli.Transform.Position.Y < 3f, $"still at {s.Heli.Transform.Position.Y}");
        Assert.True(flight.RotorSpeed < full);
        // After about 14.5 s in all the wreck must be gone from the scene.
        s.T.Engine.StepSeconds(12f);
        Assert.False(s.Heli.IsAlive());
    }

    [Fact]
    public void ItFliesWithItsEscortAndStopsAndFiresWhenThePoliceComeClose()
    {
        using var s = new Scene();
        var stop = s.Heli.GetComponent<StopCar>()!;
        // The officer starts about 190 m away, far outside this reach, so the first part of the
        // test is plain following.
        stop.Dis = 30f;
        var flight = s.Heli.GetComponent<HelicopterFlight>()!;
        int shots = 0;
        stop.Fired += _ => shots++;
        // the suspect drives off along -z; the helicopter keeps station behind and above him
        for (int i = 0; i < 240; i++)
        {
            // 10 m/s at 60 frames a second; over the 240 frames the suspect covers 40 m.
            s.Escort.Transform.Position += new Vector3(0, 0, -10f / 60f);
            s.T.Step();
        }
        var expected = s.Escort.Transform.Position + new Vector3(flight.Offset.X, flight.Offset.Y, flight.Offset.Z);
        Assert.InRange(Vector3.Distance(s.Heli.Transform.Position, expected), 0f, 3f);
        Assert.False(stop.isStop);
        Assert.Equal(0, shots);
        // the police come within reach: it stops, faces them and fires at once, then every 2 s
        s.Officer.Transform.Position = s.Heli.Transform.Position + new Vector3(0, -9f, 20f);
        s.T.Step(2);
        Assert.True(stop.isStop);
        Assert.True(flight.Held);
        Assert.Equal(1, shots);
        var held = s.Heli.Transform.Position;
        // Height is taken out of both directions, so the test is about heading; 0.95 allows
        // roughly 18 degrees.
        var toOfficer = Vector3.Normalize((s.Officer.Transform.Position - held) with { Y = 0 });
        Assert.InRange(Vector3.Dot(s.Heli.Transform.Forward with { Y = 0 }, toOfficer), 0.95f, 1.01f);
        // The suspect jumps 50 m ahead, so a helicopter that still followed him would leave the
        // held position.
        s.Escort.Transform.Position += new Vector3(0, 0, -50f);
        // The first shot has been fired; the next two fall due 2 s and 4 s after it, so 4.1 s
        // brings the count to three.
        s.T.Engine.StepSeconds(4.1f);
        Assert.Equal(3, shots);
        Assert.InRange(Vector3.Distance(s.Heli.Transform.Position, held), 0f, 0.01f);
        Assert.True(s.Heli.GetComponent<Rigidbody>()!.IsKinematic);
        // shot down, it fires no more
        s.Heli.SendMessage(Blueline.State.MessageNames.Damage, 500f);
        // Long enough for two more shots if the gun were still working.
        s.T.Engine.StepSeconds(4.1f);
        Assert.Equal(3, shots);
    }
}
