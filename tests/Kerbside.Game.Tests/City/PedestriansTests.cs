/*
 * Checks the life of a pedestrian: wandering, standing still, going back to the pool, changing its
 * look, dying and being revived. The tests run in a PedestrianWorld, where they clone a pedestrian
 * from a template, disturb it with a car, damage, a wall or distance, and step the host until the
 * effect must have shown. Many checks come in pairs just below and above a limit, so that the
 * limit itself is pinned down. RagdollTests reuses the same world for the Ragdoll component, with
 * the pedestrian's own control and pooling taken off so that they cannot interfere.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.City;

public class PedestriansTests
{
    /// <summary>
    /// Works on a dead pedestrian too: the engine removes the control component at death, but the
    /// C# reference and its playerRoot field can still be read.
    /// </summary>
    static Rigidbody[] Bones(AICharacterControl p) => p.playerRoot!.GetComponentsInChildren<Rigidbody>();

    [Theory]
    [InlineData(3.1f, false, true)]
    [InlineData(2.9f, false, false)]
    // A path-driven car is kinematic: it reports the velocity it was given (none), however it is moved.
    [InlineData(10f, true, false)]
    public void OnlyACarFasterThanThreeMetresASecondKills(float speed, bool pathDriven, bool dies)
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(new Vector3(0f, 0f, 3f), stay: true);
        // Kept in a local because the control component is gone after a death, and the checks
        // below need the object itself.
        var pedestrian = p.SceneObject;
        var health = pedestrian.GetComponent<CharacterHealth>()!;
        w.Host.Step();
        // The car is 4 m long, so its front starts at z = 1, 2 m short of the pedestrian's centre.
        // In 90 steps, or 1.5 s, even the 2.9 m/s car covers 4.35 m, so survival there means a
        // harmless contact and not a miss.
        var car = PedestrianWorld.Car(new Vector3(0f, 1f, -1f), speed, kinematic: pathDriven);
        for (int i = 0; i < 90; i++)
        {
            if (pathDriven) car.Transform.Position += new Vector3(0f, 0f, speed * Time.Delta);
            w.Host.Step();
        }

        Assert.Equal(dies, health.Health <= 0f);
        Assert.Equal(dies ? 1 : 0, w.Offence.PedestriansKilledCount);
        Assert.Equal(dies, pedestrian.GetComponent<AICharacterControl>() == null);
        Assert.Equal(dies, pedestrian.GetComponent<NavAgent>() == null);
        // Living bones are kinematic and follow the animation; death must release them to physics,
        // while the capsule turns into a trigger so that it no longer blocks anything.
        Assert.All(Bones(p), b => Assert.Equal(!dies, b.isKinematic));
        Assert.Equal(dies, pedestrian.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.Equal(dies, pedestrian.GetComponent<HumanoidLocomotion>()!.Enabled == false);
    }

    [Fact]
    public void ADeathCriesReportsOnceDropsACoinAndTheBodyGoesTenSecondsLater()
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(new Vector3(2f, 0f, 2f), stay: true);
        var pedestrian = p.SceneObject;
        var health = pedestrian.GetComponent<CharacterHealth>()!;
        w.Host.Step();

        // Shot dead: the health's "OnDead" message; a second blow and a car after it change nothing.
        health.Deal(100f);
        health.Deal(50f);
        p.SendMessage("OnDead");
        w.Host.Step();

        Assert.Equal(1, w.Offence.PedestriansKilledCount);
        Assert.Equal(1, w.Offence.Level);
        var voice = pedestrian.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying);
        Assert.Contains(voice.clip!, PedestrianTemplates.DeathCries);
        var coin = Assert.Single(w.All<Coin>());
        w.Host.Step();
        Assert.Contains(coin.Amount, new[] { 10, 20, 30 });
        // It bobs within 0.2 m of the fixed drop height.
        Assert.InRange(coin.Transform.Position.Y, GameController.CoinHeight - 0.21f, GameController.CoinHeight + 0.21f);
        Assert.Equal(2f, coin.Transform.Position.X, 2);

        // Two steps have passed since the death, so this reaches about 9.53 s, just before the
        // removal at 10 s. The next 0.7 s goes to about 10.23 s, just after it.
        w.Host.Run(9.5f);
        Assert.True(pedestrian.Exists);
        w.Host.Run(0.7f);
        Assert.False(pedestrian.Exists);
        // Removing the body must neither take the coin along nor count as another death.
        Assert.Single(w.All<Coin>());
        Assert.Equal(1, w.Offence.PedestriansKilledCount);
    }

    [Fact]
    public void AKilledPedestrianFallsAsARagdollThatComesToRestInOnePiece()
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(new Vector3(0f, 0f, 3f), stay: true);
        w.Host.Step();
        // Takes the first rigid body below playerRoot as the hips, so the test depends on the
        // order of the bones in the hierarchy.
        var hips = p.playerRoot!.GetComponentsInChildren<Rigidbody>()[0];
        float standing = hips.Transform.Position.Y;
        var joints = p.playerRoot.GetComponentsInChildren<CharacterJoint>();
        Assert.Equal(10, joints.Length);
        var car = PedestrianWorld.Car(new Vector3(0f, 1f, -1f), 6f);

        float worst = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Host.Step();
            // The widest gap is tracked over the whole fall, since a joint that opens on impact
            // and closes again would look sound at the end.
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
            // By now the car has run about 3 m and its front is past z = 4, so the blow has
            // landed. Taking it away lets the body settle without being pushed or propped up.
            if (i == 30) car.SceneObject.SetActive(false);
        }

        // Guards the next check: hips that were low from the start would pass it without any fall.
        Assert.True(standing > 0.8f);
        Assert.True(hips.Transform.Position.Y < 0.45f, $"the hips are still at {hips.Transform.Position.Y:0.00} m");
        Assert.All(joints, j => Assert.True(j.IsJoined));
        Assert.True(worst < 0.1f, $"a joint opened by {worst:0.000} m");
        Assert.All(Bones(p), b =>
        {
            Assert.False(b.isKinematic);
            Assert.True(b.velocity.Length() < 0.2f, $"{b.SceneObject.Name} moves at {b.velocity.Length():0.00} m/s");
            // The top of the ground collider is at y = 0, so this allows a bone's origin to sink 5
            // cm at most.
            Assert.True(b.Transform.Position.Y > -0.05f, $"{b.SceneObject.Name} sank to {b.Transform.Position.Y}");
        });
    }

    [Fact]
    public void ASurvivorDiesQuietlyAndIsBroughtBackWalking()
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(new Vector3(0f, 0f, 0f));
        // The templates have this switched on. Set before the first step, it selects the other
        // kind of death, where the object is kept and its components are disabled instead of
        // removed.
        p.destroyOnDead = false;
        var pedestrian = p.SceneObject;
        var health = pedestrian.GetComponent<CharacterHealth>()!;
        w.Host.Step();

        health.Deal(200f);
        // Longer than the 10 s after which an ordinary body is removed, so finding it still there
        // means something.
        w.Host.Run(11f);
        Assert.True(pedestrian.Exists);
        Assert.False(p.Enabled);
        Assert.False(p.agent!.Enabled);
        Assert.Equal(0, w.Offence.Level);
        Assert.Empty(w.All<Coin>());
        // Quiet means no offence and no coin; the cry is still heard. After 11 s it may have
        // ended, hence the play count as the alternative.
        Assert.True(pedestrian.GetComponent<AudioSource>()!.isPlaying || pedestrian.GetComponent<AudioSource>()!.PlayCount == 1);

        p.OnResurect();
        var start = pedestrian.Transform.Position;
        w.Host.Run(4f);
        Assert.Equal(AICharacterControl.ResurrectHealth, health.Health);
        Assert.True(p.Enabled && p.agent.Enabled);
        Assert.All(Bones(p), b => Assert.True(b.isKinematic));
        Assert.False(pedestrian.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.True(Vector3.Distance(start, pedestrian.Transform.Position) > 1f, "it does not walk again");

        // It can die again, still quietly.
        health.Deal(100f);
        w.Host.Step();
        Assert.False(p.Enabled);
        Assert.Equal(0, w.Offence.Level);
    }

    [Fact]
    public void APedestrianWandersTheWholeMeshAndStaysOnIt()
    {
        using var w = new PedestrianWorld(half: 15f);
        var p = w.Pedestrian(Vector3.Zero);
        var t = p.Transform;
        var seen = new HashSet<Vector3>();
        // The extremes can start at zero because the pedestrian starts at the origin.
        float minX = 0f, maxX = 0f, minZ = 0f, maxZ = 0f;
        for (int i = 0; i < 60 * 90; i++)
        {
            w.Host.Step();
            // A set, so a destination held over many steps counts once and the size tells how many
            // different places were chosen.
            if (p.agent!.HasPath) seen.Add(p.agent.Destination);
            var pos = t.Position;
            Assert.True(NavMesh.Active!.SamplePosition(pos, out _, 0.5f, NavAreas.AllAreas), $"off the mesh at {pos}");
            minX = MathF.Min(minX, pos.X); maxX = MathF.Max(maxX, pos.X);
            minZ = MathF.Min(minZ, pos.Z); maxZ = MathF.Max(maxZ, pos.Z);
        }
        Assert.True(seen.Count >= 4, $"only {seen.Count} destinations in 90 s");
        // Destinations come from the whole square, not the neighbourhood.
        Assert.True(maxX - minX > 12f && maxZ - minZ > 12f, $"covered x {minX:0}..{maxX:0}, z {minZ:0}..{maxZ:0}");
        // Standing still is accepted only within the stopping distance; otherwise the body must be
        // animated as moving.
        Assert.True(p.character!.AnimatedSpeed > 0f || p.agent!.RemainingDistance <= p.agent.StoppingDistance);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APedestrianHeldUpOnItsWayGoesSomewhereElseInsteadOfPushingThereForGood(bool wallInTheWay, bool newDestination)
    {
        using var w = new PedestrianWorld(half: 15f);
        if (wallInTheWay)
        {
            // Not in the mesh: the path runs through it, the body cannot.
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, 3f);
            // Spans x from -15 to 15, the full width of the mesh, so there is no way round it. Its
            // near face is at z = 2.75.
            wall.AddComponent<BoxCollider>().size = new Vector3(30f, 2f, 0.5f);
        }
        var p = w.Pedestrian(new Vector3(0f, 0f, -2f));
        w.Host.Step();
        // Replaces whatever the pedestrian chose in its first step, so that both rows walk
        // straight along +z.
        Assert.True(p.agent!.SetDestination(new Vector3(0f, 0f, 13f)));
        // Read back from the agent instead of repeating the constant, so the later comparison is
        // with the value the agent really holds.
        var goal = p.agent.Destination;
        // Judged every 3 s: the wall is reached in the second stretch, so the third tells.
        w.Host.Run(10f);
        // One check serves both rows: behind the wall the destination must have changed, on free
        // ground it must not. The second row catches a stuck test that fires on ordinary walking.
        Assert.True(newDestination == (p.agent.Destination != goal), $"at {p.Transform.Position}, heading for {p.agent.Destination}");
        if (wallInTheWay) Assert.True(p.Transform.Position.Z < 3f, "walked through the wall");
        else Assert.True(p.Transform.Position.Z > 4f, $"a free walker only got to {p.Transform.Position}");
    }

    [Fact]
    public void APedestrianToldToStayNeitherChoosesNorMoves()
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(new Vector3(3f, 0f, 1f), stay: true);
        w.Host.Run(5f);
        Assert.False(p.agent!.HasPath);
        // Compared exactly, without a tolerance, so even a slight drift fails.
        Assert.Equal(new Vector3(3f, 0f, 1f), p.Transform.Position);
        Assert.Equal(0f, p.character!.AnimatedSpeed, 3);

        // Clearing the flag on a live pedestrian is enough; it does not have to be activated
        // again.
        p.stay = false;
        w.Host.Run(2f);
        Assert.True(p.agent.HasPath);
        Assert.NotEqual(new Vector3(3f, 0f, 1f), p.Transform.Position);
    }

    [Theory]
    [InlineData(150f, true)]
    [InlineData(151f, false)]
    public void APedestrianFarFromThePlayerGoesBackToThePoolWithinASecond(float distance, bool stays)
    {
        using var w = new PedestrianWorld(playerAt: new Vector3(-distance, 0f, 0f));
        var p = w.Pedestrian(Vector3.Zero, stay: true);
        var pedestrian = p.SceneObject;
        // Leaves 0.2 s beyond the promised second, whenever in that second the distance is
        // checked. The pedestrian stays put, so the distance cannot change meanwhile.
        w.Host.Run(1.2f);
        Assert.Equal(stays, pedestrian.ActiveSelf);
        // Counts the entries instead of asking whether one exists, since an object listed twice
        // could be handed out twice. The same count 2 s later shows that it is not added again.
        Assert.Equal(stays ? 0 : 1, w.Spawner.availableHumanList.Count(o => o == pedestrian));
        w.Host.Run(2f);
        Assert.Equal(stays ? 0 : 1, w.Spawner.availableHumanList.Count(o => o == pedestrian));
    }

    [Fact]
    public void APassengerWithItsPoolingSwitchedOffIsNeverPooled()
    {
        // 500 m is far beyond the 150 m limit, so only the disabled AiHuman can keep this
        // passenger in the scene.
        using var w = new PedestrianWorld(playerAt: new Vector3(-500f, 0f, 0f));
        var p = w.Pedestrian(Vector3.Zero, stay: true);
        p.GetComponent<AiHuman>()!.Enabled = false;
        w.Host.Run(3f);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.DoesNotContain(p.SceneObject, w.Spawner.availableHumanList);
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(91f, false)]
    public void ClearByDistanceDestroysWhatIsLeftBehind(float distance, bool stays)
    {
        using var w = new PedestrianWorld(playerAt: new Vector3(0f, 0f, distance));
        // The prop stays at the origin, so the player's Z is the distance. Unlike a pedestrian it
        // is destroyed, not pooled, which is why Exists is checked and not ActiveSelf.
        var prop = new SceneObject("Prop");
        prop.AddComponent<ClearByDistance>();
        w.Host.Run(1.2f);
        Assert.Equal(stays, prop.Exists);
    }

    [Fact]
    public void EachActivationShowsExactlyOneBodyAndRerollsIt()
    {
        using var w = new PedestrianWorld();
        var p = w.Pedestrian(Vector3.Zero, stay: true);
        var type = p.GetComponent<CitizenCustomizerType>()!;
        Assert.Equal(3, type.people.Length);
        var shown = new HashSet<string>();
        var jackets = new HashSet<Material>();
        for (int i = 0; i < 24; i++)
        {
            // Alternates the two ways a body is chosen anew: 12 times the whole object goes off
            // and on, 12 times only the customizer does.
            if (i % 2 == 0) { p.SceneObject.SetActive(false); p.SceneObject.SetActive(true); }
            else { type.Enabled = false; type.Enabled = true; }
            w.Host.Step();
            Assert.Single(type.people, b => b.ActiveSelf);
            shown.Add(type.Shown!.Name);
            var jacket = type.Shown.Transform.FindDeep("Jacket")!.SceneObject.GetComponent<MeshRenderer>()!;
            // The material must come from the jacket's own list, so a leftover default would fail
            // even though it adds to the variety.
            Assert.Contains(jacket.sharedMaterials[0]!, jacket.SceneObject.GetComponent<CitizenCustomizerMaterial>()!.mats);
            jackets.Add(jacket.sharedMaterials[0]!);
        }
        Assert.Equal(3, shown.Count);
        Assert.True(jackets.Count > 1);
        // The walk animates whichever body is shown.
        Assert.Same(type.Shown!.GetComponent<HumanoidRig>(), p.character!.Rig);
    }

    [Fact]
    public void TheTemplatesDifferAndCarryWhatTheCityNeeds()
    {
        using var w = new PedestrianWorld();
        Assert.True(w.Templates.Length >= 3);
        var shirts = new HashSet<Color>();
        foreach (var t in w.Templates)
        {
            Assert.True(t.IsTemplate);
            Assert.Equal("Human", t.Tag);
            Assert.NotNull(t.GetComponent<CapsuleCollider>());
            Assert.NotNull(t.GetComponent<NavAgent>());
            Assert.NotNull(t.GetComponent<AiHuman>());
            var control = t.GetComponent<AICharacterControl>()!;
            Assert.True(control.destroyOnDead);
            Assert.NotEmpty(control.deathSoundClips);
            foreach (var body in t.GetComponent<CitizenCustomizerType>()!.people)
                shirts.Add(body.GetComponent<BodyRenderer>()!.GetSharedMaterial(0)!.color);
        }
        Assert.True(shirts.Count >= 4, $"only {shirts.Count} shirt colours");
    }
}

/// <summary>
/// Covers characters whose car damage comes from Ragdoll: a contact takes a fixed amount of health,
/// so a character with enough of it survives.
/// </summary>
public class RagdollTests
{
    /// <summary>A character with health 100 and a ragdoll: a pedestrian template stripped of its mind.</summary>
    static (Ragdoll Ragdoll, CharacterHealth Health, Rigidbody[] Bones, DeathCounter Deaths) Character(PedestrianWorld w, Vector3 at)
    {
        var o = SceneObject.Clone(w.Templates[1], at, Quaternion.Identity);
        // Switched off while its parts are exchanged, so that Ragdoll has its bone root before the
        // object becomes active.
        o.SetActive(false);
        // The control reacts to cars and deaths by itself, and AiHuman could pool the object; with
        // either left in, the results could not be put down to Ragdoll.
        SceneObject.Destroy(o.GetComponent<AICharacterControl>());
        SceneObject.Destroy(o.GetComponent<AiHuman>());
        var ragdoll = o.AddComponent<Ragdoll>();
        ragdoll.ragdoll = o.Transform.Find("Model")!.SceneObject;
        var deaths = o.AddComponent<DeathCounter>();
        o.SetActive(true);
        w.Host.Step();
        return (ragdoll, o.GetComponent<CharacterHealth>()!, ragdoll.ragdoll.GetComponentsInChildren<Rigidbody>(), deaths);
    }

    [Theory]
    // 100 − 101, kept at 0 by the health.
    [InlineData(3.1f, 0f)]
    [InlineData(2.9f, 100f)]
    public void AFastCarDealsOneHundredAndOneAndLetsTheBonesFall(float speed, float healthAfter)
    {
        using var w = new PedestrianWorld();
        var (_, health, bones, deaths) = Character(w, new Vector3(0f, 0f, 3f));
        Assert.All(bones, b => Assert.True(b.isKinematic));
        // The bones' colliders are off during life, so the car meets the living body and not
        // single limbs; a hit has to switch them on as well as release the bones.
        Assert.All(bones, b => Assert.False(b.GetComponent<Collider>()!.Enabled));

        PedestrianWorld.Car(new Vector3(0f, 1f, -1f), speed);
        w.Host.Run(1.5f);

        // Derived from the expected health, so one number decides the deaths, the bones and the
        // colliders together.
        bool hit = healthAfter < 100f;
        Assert.Equal(healthAfter, health.Health);
        Assert.Equal(hit ? 1 : 0, deaths.Count);
        Assert.All(bones, b => Assert.Equal(!hit, b.isKinematic));
        Assert.All(bones, b => Assert.Equal(hit, b.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void EachQualifyingCarContactDealsItsDamage()
    {
        using var w = new PedestrianWorld();
        var (_, health, _, _) = Character(w, new Vector3(0f, 0f, 3f));
        // The right-hand assignment runs first, so the maximum is already 500 when the health is
        // set and cannot cap it at the old value.
        health.Health = health.MaxHealth = 500f;
        var living = health.GetComponent<CapsuleCollider>()!;
        var body = health.GetComponent<Rigidbody>();
        // Nothing walks it back between the hits: the rule under test is the damage per contact.
        if (health.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        // Each hit takes 101: 500 - 101 = 399, then 399 - 101 = 298.
        foreach (float expected in new[] { 399f, 298f })
        {
            // The light living body is knocked away by a hit; hold it still so the next car meets it.
            if (body != null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
            // Placed behind wherever the body has ended up, 4 m away with its front 2 m ahead of
            // its centre. At 4 m/s contact comes in about half a second, well within the 120 steps
            // allowed.
            var car = PedestrianWorld.Car(living.Transform.Position + new Vector3(0f, 1f, -4f), 4f);
            float before = health.Health;
            // Stops at the first change in health, so the value checked is that of a single
            // contact.
            for (int i = 0; i < 120 && health.Health == before; i++) w.Host.Step();
            Assert.True(expected == health.Health, $"health {health.Health}, car at {car.Transform.Position} v {car.velocity}, body at {living.Transform.Position}");
            car.SceneObject.SetActive(false);
            // Were damage still dealt during this pause, the second expected value would no longer
            // match.
            w.Host.Run(0.5f);
        }
    }

    /// <summary>
    /// Counts the "OnDead" messages its own object receives, which shows a repeated death that the
    /// health value, already at 0, would hide.
    /// </summary>
    sealed class DeathCounter : Component
    {
        public int Count;
        /// <summary>
        /// Private and called by the engine through its name, so renaming it would silently leave
        /// the count at 0.
        /// </summary>
        void OnDead() => Count++;
    }
}
