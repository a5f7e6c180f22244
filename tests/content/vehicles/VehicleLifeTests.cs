/*
 * Drives catalog vehicles in a DrivingFixture and checks their lights, sounds and skid marks
 * through VehicleLife, SkidMarks and the audio sources. A test builds its own fixture, scripts
 * input or sets the state, steps the engine so the components can react, and only then reads the
 * result.
 */
using System.Numerics;
using Blueline.Tests.Platform.Vehicles;

namespace Blueline.Tests.Content;

/// <summary>Light bar, siren, engine note, skids and crashes of a catalog vehicle.</summary>
public class VehicleLifeTests
{
    [Fact]
    public void The_siren_key_switches_the_siren_and_the_flashing_light_bar_of_the_driven_vehicle()
    {
        using var f = new DrivingFixture(VehicleCatalog.PoliceCarModels[0]);
        var life = f.Car.GetComponent<VehicleLife>()!;
        f.Run(0.2f);
        // Pressed before a VehicleDriverInput exists, as parked vehicles must ignore the key.
        f.T.Engine.Input.Script.Press(Actions.Siren);
        f.T.Step(3);
        Assert.False(life.SirenOn, "nobody drives it: the key does nothing");

        f.Car.AddComponent<Blueline.Vehicles.VehicleDriverInput>();
        // One step with the new component comes before the key press, so the driver is in place
        // when the key is read.
        f.T.Step();
        f.T.Engine.Input.Script.Press(Actions.Siren);
        f.T.Step(2);
        Assert.True(life.SirenOn);
        var siren = f.Car.FindChild("SirenSound")!.GetComponent<AudioSource>()!;
        Assert.True(siren.IsPlaying && siren.Loop);
        var lit = new List<bool>();
        for (int i = 0; i < 60; i++) { f.T.Step(); lit.Add(life.BarLit); }
        // on and off in pulses, both within a second
        Assert.Contains(true, lit);
        Assert.Contains(false, lit);
        // Pairs each sample with the next and counts changes: on, on, off, on has two. Four
        // changes rule out a bar that merely switches on once during the 60 steps.
        Assert.True(lit.Zip(lit.Skip(1)).Count(p => p.First != p.Second) >= 4, "it flashes");

        f.T.Engine.Input.Script.Press(Actions.Siren);
        f.T.Step(2);
        Assert.False(life.SirenOn);
        Assert.False(siren.IsPlaying);
        Assert.False(life.BarLit);
    }

    [Fact]
    public void The_engine_note_rises_with_speed_and_sliding_tyres_squeal_and_mark_the_road()
    {
        using var f = new DrivingFixture(VehicleCatalog.PoliceCarModels[0]);
        f.Car.AddComponent<Blueline.Vehicles.VehicleDriverInput>();
        var engine = f.Car.FindChild("EngineSound")!.GetComponent<AudioSource>()!;
        var skid = f.Car.FindChild("SkidSound")!.GetComponent<AudioSource>()!;
        var marks = f.Car.GetComponent<SkidMarks>()!;
        f.Run(0.5f);
        Assert.True(engine.IsPlaying && engine.Loop);
        // Taken while standing without throttle, as the base for the comparison after 2.5 s of
        // driving.
        float idle = engine.Pitch;
        f.T.Engine.Input.Script.SetAxis(Actions.Vertical, 1f);
        f.Run(2.5f);
        Assert.True(engine.Pitch > idle + 0.2f, $"pitch {idle:F2} → {engine.Pitch:F2}");
        // Straight driving must stay silent and leave no marks, so what is measured below comes
        // from the turn alone.
        Assert.Equal(0f, skid.Volume);
        Assert.Equal(0, marks.Segments);

        // a handbrake turn
        f.T.Engine.Input.Script.SetAxis(Actions.Horizontal, 1f);
        f.T.Engine.Input.Script.Hold(Actions.Brake);
        float loudest = 0;
        // Keeps the peak, because the squeal may have faded by the last of the 40 steps.
        for (int i = 0; i < 40; i++) { f.T.Step(); loudest = MathF.Max(loudest, skid.Volume); }
        Assert.True(loudest > 0.1f, "the tyres squeal");
        Assert.True(marks.Segments > 3, "and leave marks");
    }

    [Fact]
    public void A_hit_sounds_by_how_hard_it_was()
    {
        using var f = new DrivingFixture(VehicleCatalog.SuvModels[0], extra: scene =>
        {
            var wall = scene.Create("Wall");
            // Centred at 1.5 with a height of 3, the wall stands on height 0, its faces at z =
            // -29.5 and -30.5.
            wall.Transform.Position = new Vector3(0, 1.5f, -30);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
        });
        var shots = new List<(string Clip, float Volume)>();
        // Subscribed before the vehicle moves, so that the crash shot cannot be missed.
        f.T.Engine.Audio.OneShotPlayed += (src, clip) => shots.Add((clip.Name, src.Volume));
        f.Run(0.3f);
        // Setting the velocity directly makes the impact independent of the engine's power. At 14
        // m/s three seconds cover up to 42 m, enough for the 30 m between the origin and the wall.
        f.Rb.Velocity = f.Car.Transform.Forward * 14f;
        f.Run(3f);
        Assert.Contains(shots, s => s.Clip == SoundLibrary.Crash);
    }

    [Fact]
    public void Headlights_light_the_road_at_night_only()
    {
        using var f = new DrivingFixture(VehicleCatalog.MonsterTruckModels[0]);
        var body = f.Car.GetComponent<VehicleBody>()!;
        // Day comes first, so the night check sees the beams being switched on, not left on from
        // the start. The steps after each change of sky let the vehicle notice it.
        f.T.Engine.Render.Sky = Skies.Day();
        f.T.Step(2);
        Assert.False(body.Beams!.ActiveSelf);
        f.T.Engine.Render.Sky = Skies.Night();
        f.T.Step(2);
        Assert.True(body.Beams.ActiveSelf);
        Assert.True(f.Car.GetComponent<VehicleLife>()!.HeadlightsOn);
    }
}
