/*
 * Checks a car's lamps and sounds against the way it is driven. Car builds a sedan on flat ground,
 * and the tests then hand over control, start the engine and press keys on the host's input. Lamp
 * brightness is read from the emission colour of the lamp materials, while sounds are read from
 * the car's audio sources. Keys stay down until released, so each stage depends on the speed built
 * up in the one before.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Look;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Look;

public class CarLightsTests
{
    static (Kerbside.Game.Kits.Cars.CarController Car, CarLights Lights) Car(EngineHost host)
    {
        host.NewScene();
        var g = new SceneObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.center = new Vector3(0, -0.5f, 0);
        // Large enough that the car does not drive off it, with its top at Y 0.
        box.size = new Vector3(400, 1, 400);
        var car = CityCars.Create(CarKind.Sedan, "Car", Vector3.Zero, Quaternion.Identity, Color.white);
        return (car, car.GetComponent<CarLights>()!);
    }

    /// <summary>
    /// Reads the first lamp's red channel source, the shared material's emission; black means the
    /// lamp is off.
    /// </summary>
    static Color Tail(CarLights l) => l.tailLamps[0].sharedMaterial!.emissionColor;
    static Color Head(CarLights l) => l.headLamps[0].sharedMaterial!.emissionColor;

    [Fact]
    public void A_parked_car_is_dark_and_a_driven_one_shows_brake_then_reverse_lights()
    {
        using var host = new EngineHost();
        var (car, lights) = Car(host);
        host.Run(1f);
        Assert.False(lights.Running);
        Assert.Equal(0f, Tail(lights).r);

        // The car needs both control and a running engine before the W key moves it.
        car.canControl = true;
        car.StartEngine();
        host.Input.SetKey(Key.W, true);
        host.Run(2f);
        Assert.True(car.forwardSpeed > 3f, $"driving: {car.forwardSpeed}");
        Assert.False(lights.BrakeLit);
        // Taken while driving without braking, as the base the brake light must at least double.
        float idle = Tail(lights).r;
        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.S, true);
        // After a few steps the car is still rolling forward, so S brakes. Held for four more
        // seconds, the same key takes it into reverse.
        host.Step(5);
        Assert.True(lights.BrakeLit);
        Assert.True(Tail(lights).r > idle * 2f, "brake lights are brighter than the tail lights");
        host.Run(4f);
        Assert.True(car.forwardSpeed < -0.5f, $"reversing: {car.forwardSpeed}");
        Assert.True(lights.ReverseLit);
        Assert.True(lights.reverseLamps[0].sharedMaterial!.emissionColor.r > 0.5f);
        // Each car lights its own lamps.
        var other = CityCars.Create(CarKind.Sedan, "Other", new Vector3(20, 0, 0), Quaternion.Identity, Color.white);
        host.Step(2);
        // A shared material would light the second car's lamps along with the first's, though its
        // engine was never started.
        Assert.NotSame(lights.tailLamps[0].sharedMaterial, other.GetComponent<CarLights>()!.tailLamps[0].sharedMaterial);
        Assert.Equal(0f, Tail(other.GetComponent<CarLights>()!).r);
    }

    [Fact]
    public void Headlights_come_up_at_dusk()
    {
        // Builds its own world for each phase, so nothing from the day run carries over into the
        // dusk run.
        float HeadAt(float phase)
        {
            using var host = new EngineHost();
            var (car, lights) = Car(host);
            var sun = new SceneObject("Sun");
            var cycle = sun.AddComponent<DayCycle>();
            cycle.sun = sun.AddComponent<Light>();
            // Set before the first step, so the cycle starts in the wanted phase: 0 is the day
            // case and 0.5 the dusk case.
            cycle.startPhase = phase;
            car.StartEngine();
            host.Step(3);
            return Head(lights).r;
        }
        float day = HeadAt(0f), dusk = HeadAt(0.5f);
        Assert.True(dusk > day * 2f, $"day {day}, dusk {dusk}");
        // The headlights stay lit by day at a lower level, so dusk is compared with a value above
        // zero.
        Assert.True(day > 0f, "dipped lights by day");
    }

    [Fact]
    public void The_engine_is_heard_only_when_running_and_rises_in_pitch_with_speed_and_the_tyres_squeal_under_the_handbrake()
    {
        using var host = new EngineHost();
        var (car, _) = Car(host);
        var ear = new SceneObject("Ear");
        ear.AddComponent<Kerbside.Engine.Audio.AudioListener>();
        var audio = car.GetComponent<CarAudio>()!;
        host.Run(0.5f);
        Assert.False(audio.engine!.isPlaying);
        car.canControl = true;
        car.StartEngine();
        host.Step(2);
        Assert.True(audio.engine.isPlaying);
        // Pitch at a standstill, the base for the rise checked after three seconds of driving.
        float idle = audio.engine.pitch;
        host.Input.SetKey(Key.W, true);
        host.Run(3f);
        Assert.True(audio.engine.pitch > idle + 0.3f, $"idle {idle}, at speed {audio.engine.pitch}");
        Assert.False(audio.tyres!.isPlaying);
        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.Space, true);
        // The throttle is released and the handbrake pulled while the car is still fast, so the
        // tyres slide within three steps.
        host.Step(3);
        Assert.True(audio.tyres.isPlaying);
        Assert.True(audio.tyres.volume > 0.1f);
    }
}
