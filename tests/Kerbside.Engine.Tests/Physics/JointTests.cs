using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// A limp chain nested in the transform tree (root → upper → lower), tilted so it topples,
    /// each link a capsule joined to the one above. <paramref name="childrenFirst"/> registers the
    /// lower bodies with the world before the upper ones.
    /// </summary>
    static (Rigidbody[] Bodies, CharacterJoint[] Joints) Chain(Vector3 at, bool childrenFirst)
    {
        var root = new SceneObject("Link 0");
        root.SetActive(false);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0f, 0f, 35f);
        var links = new SceneObject[3];
        links[0] = root;
        for (int i = 1; i < links.Length; i++)
        {
            links[i] = new SceneObject("Link " + i, links[i - 1].Transform);
            links[i].Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            links[i].Transform.LocalRotation = MathUtil.Euler(30f, 0f, 0f);
        }
        foreach (var o in links)
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = 0.08f;
            c.height = 0.5f;
            c.center = new Vector3(0f, -0.25f, 0f);
        }
        root.SetActive(true);
        // A body added to a live object enters the world at once, so this sets the world's order.
        var bodies = new Rigidbody[links.Length];
        var order = Enumerable.Range(0, links.Length);
        foreach (int i in childrenFirst ? order.Reverse() : order)
        {
            bodies[i] = links[i].AddComponent<Rigidbody>();
            bodies[i].mass = 3f;
        }
        var joints = new List<CharacterJoint>();
        for (int i = 1; i < links.Length; i++)
        {
            var j = links[i].AddComponent<CharacterJoint>();
            j.connectedBody = bodies[i - 1];
            j.swingLimit = 70f;
            j.twistLimit = 20f;
            joints.Add(j);
        }
        return (bodies, joints.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJoinedChainFallsSettlesAndStaysTogether(bool childrenFirst)
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var (bodies, joints) = Chain(new Vector3(0f, 2.5f, 0f), childrenFirst);

        host.PhysicsSteps(5);
        Assert.All(joints, j => Assert.True(j.IsJoined));
        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;
        Assert.Equal(2, world.JointedPairCount);

        float worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            host.PhysicsSteps(1);
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
        }
        // The sockets hold while it falls and lands: no link drifts off its parent.
        Assert.True(worst < 0.05f, $"a joint opened by {worst:0.000} m");
        // Down on the ground and at rest.
        Assert.All(bodies, b =>
        {
            Assert.True(b.Transform.Position.Y < 0.6f, $"{b.SceneObject.Name} at {b.Transform.Position}");
            Assert.True(b.velocity.Length() < 0.1f, $"{b.SceneObject.Name} still moving at {b.velocity}");
        });
        Assert.All(bodies, b => Assert.True(b.Transform.Position.Y > -0.05f, "fell through the ground"));
    }

    [Fact]
    public void AJointFollowsABodyThatLeavesAndComesBackAndLetsGoWhenRemoved()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (bodies, joints) = Chain(new Vector3(0f, 10f, 0f), childrenFirst: false);
        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;
        bodies[0].isKinematic = true;
        host.PhysicsSteps(3);
        Assert.True(joints[0].IsJoined);

        var lower = bodies[1].SceneObject;
        lower.SetActive(false);
        host.PhysicsSteps(1);
        Assert.False(joints[0].IsJoined);
        Assert.Equal(0, world.JointedPairCount);

        lower.SetActive(true);
        host.PhysicsSteps(100);
        Assert.True(joints[0].IsJoined);
        Assert.True(joints[1].IsJoined);
        // Hanging from the pinned top link: held up, not fallen away.
        Assert.True(joints[0].Separation < 0.05f);
        Assert.True(bodies[2].Transform.Position.Y > 8.5f, $"fell to {bodies[2].Transform.Position}");

        SceneObject.Destroy(joints[0]);
        host.PhysicsSteps(60);
        Assert.True(bodies[1].Transform.Position.Y < 6f, "a removed joint still holds");
    }
    [Fact]
    public void Joints_of_bodies_out_of_the_simulation_wait_unasked_and_join_when_their_bodies_come_back()
    {
        // A living walker's ragdoll: the bones' bodies switched off, their joints on.
        using var host = new EngineHost();
        host.NewScene();
        var (bodies, joints) = Chain(new Vector3(0f, 10f, 0f), childrenFirst: false);
        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;
        bodies[0].isKinematic = true;
        bodies[1].Enabled = false;
        bodies[2].Enabled = false;
        host.PhysicsSteps(3);
        Assert.Equal(0, world.LiveJointCount);
        Assert.All(joints, j => Assert.False(j.IsJoined));

        // Its death: the bones come on, and their joints hold them.
        bodies[2].Enabled = true;
        bodies[1].Enabled = true;
        host.PhysicsSteps(60);
        Assert.Equal(2, world.LiveJointCount);
        Assert.All(joints, j => Assert.True(j.IsJoined));
        Assert.True(joints[1].Separation < 0.05f);

        bodies[1].Enabled = false;
        host.PhysicsSteps(1);
        Assert.Equal(1, world.LiveJointCount);
        Assert.False(joints[0].IsJoined);
        // Its neighbour below has nothing to hang from any more.
        Assert.False(joints[1].IsJoined);
    }
}
