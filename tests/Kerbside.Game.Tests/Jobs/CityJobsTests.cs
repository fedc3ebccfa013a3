/*
 * Builds the whole city with its jobs and checks that the parts are wired together, which tests on
 * a tiny scene cannot show. A scene is registered, loaded through the scene service and stepped;
 * then the job components are read from the "Missions" object and the vehicles are found by name.
 * A taxi job is then started to see the guide at work. Log lines are collected throughout, so the
 * last check can reject problems reported during the build.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Jobs;

public class CityJobsTests
{
    [Fact]
    public void The_city_gets_every_job_with_rising_rewards_its_drivers_and_a_guide_to_the_point()
    {
        var sink = new MemoryLogSink();
        // The log is shared by the whole process, so the sink and the console switch are put back
        // in the finally block even when an assertion fails.
        Log.AddSink(sink);
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new EngineHost(seed: 3);
            CityPlan plan = null!;
            host.Runtime.Scenes.Register("city-jobs", s =>
            {
                CityScene.Build(s, new GameOptions { Seed = 3 });
                // The plan is generated with the same seed, 3, as the city, so its stops and
                // buildings match the streets. It is kept outside the callback for the hospital
                // check below.
                plan = CityPlan.Generate(3);
                var stops = CityFixtures.BuildStops(plan, new SceneObject("Job stops").Transform);
                // CityScene.Build has to run first: "Missions" and "HUD" are looked up by name and
                // must exist by now.
                CityJobs.Build(SceneObject.Find("Missions")!, stops, plan);
                JobGuide.Build(SceneObject.Find("HUD")!.Transform);
            });
            Assert.True(host.Runtime.Scenes.Load("city-jobs"));
            host.Step(3);
            var missions = SceneObject.Find("Missions")!;
            var mm = missions.GetComponent<MissionManager>()!;

            var taxi = missions.GetComponent<MissionTaxi>()!;
            Assert.True(taxi.mission.Length >= 5);
            // Zip with Skip(1) pairs each reward with the next one, so two equal neighbours fail
            // as well as a falling pair.
            Assert.True(taxi.mission.Zip(taxi.mission.Skip(1)).All(p => p.Second.rewardAmount > p.First.rewardAmount));
            Assert.All(taxi.mission, u => Assert.NotNull(u.passenger));
            Assert.True(missions.GetComponent<PointsList>()!.stopPoints.Count >= 2);

            var police = missions.GetComponent<MissionPolice>()!;
            Assert.Equal(3, police.mission.Length);
            Assert.All(police.mission, u => Assert.True(u.startPoint!.GetComponent<PointPolice>()!.isStartPoint));

            var ambulance = missions.GetComponent<MissionAmbulance>()!;
            Assert.Equal(3, ambulance.mission.Length);
            // Single also fails the test when the plan holds no hospital or more than one.
            var hospital = plan.Blocks.SelectMany(b => b.Buildings).Single(b => b.Landmark == Landmark.Hospital);
            var drop = ambulance.mission[0].finishPoint!.Transform.Position;
            // The drop-off's height is set to zero to leave it out, and the distance must put it
            // near the door but not on it.
            Assert.InRange(Vector3.Distance(new Vector3(drop.X, 0, drop.Z), hospital.DoorPoint), 5f, 10f);

            Assert.Equal(3, missions.GetComponent<MissionTruck>()!.mission.Length);
            Assert.NotNull(missions.GetComponent<MissionFirefighter>());
            Assert.NotNull(mm.countdownBar!.GetComponent<CountdownTimer>());

            Assert.NotNull(SceneObject.Find("Taxi")!.GetComponent<DriverTaxi>());
            var policeCar = SceneObject.Find("Police car")!.GetComponent<DriverPolice>()!;
            Assert.Equal(2, policeCar.blinks.Length);
            Assert.All(policeCar.blinks, b => Assert.False(b.ActiveSelf));
            Assert.Equal(2, SceneObject.Find("Ambulance")!.GetComponent<DriverAmbulance>()!.blinks.Length);
            var truck = SceneObject.Find("Truck")!.GetComponent<DriverTruck>()!;
            Assert.Equal("Cargo", truck.cargo!.Name);

            // A taxi job from the real start: the guide points at the pick-up with its distance.
            SceneObject.Find("Taxi")!.GetComponent<DriverTaxi>()!.GetInTaxi();
            Assert.Equal(Mission.taxi, mm.mission);
            taxi.Begin();
            host.Step(2);
            var pickUp = taxi.currentMission!.startPoint!;
            Assert.True(pickUp.ActiveSelf);
            Assert.True(taxi.currentMission.passenger!.ActiveSelf);
            Assert.Same(pickUp.Transform, JobGuide.Target(missions));
            var guide = SceneObject.Find("HUD")!.GetComponent<JobGuide>()!;
            Assert.True(guide.shown!.ActiveSelf);
            Assert.EndsWith(" m", guide.distance!.text);

            // Lines at any level but Info that mention CityJobs count as problems, and their text
            // goes into the failure message.
            var problems = sink.Lines.Where(l => l.Level != LogLevel.Info && l.Message.Contains("CityJobs")).Select(l => l.Message).ToList();
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally { Log.RemoveSink(sink); Log.ConsoleEnabled = true; }
    }
}
