/*
 * Covers SendMessage, which finds methods by name on the components of one object and calls them.
 * The tests attach Health, Door or Lamp, send names with and without an argument, and read what
 * the receivers recorded. Between them they fix delivery to several components, silence when
 * nobody listens, the handling of arguments that do not match the parameters, and the absence of
 * allocation for a message that has no receiver.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class MessageTests
{
    public sealed class HitRecord { public float Damage; }

    public class Health : Component
    {
        public float Taken;
        public int Dead;
        void OnHit(HitRecord hit) => Taken += hit.Damage;   // private receivers count too
        public void OnDead() => Dead++;
    }

    public class Door : Component
    {
        public int Acts;
        public object? LastArg;
        public void Act() => Acts++;
        public void Act2(object arg) => LastArg = arg;
    }

    [Fact]
    public void Message_reaches_every_component_with_a_method_of_that_name()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("o");
        var h1 = o.AddComponent<Health>();
        var h2 = o.AddComponent<Health>();
        var d = o.AddComponent<Door>();

        o.SendMessage("OnHit", new HitRecord { Damage = 10 });
        o.SendMessage("OnDead");
        o.SendMessage("Act");
        o.SendMessage("Act2", "mesh");

        // Both Health components must get the same hit, so delivery does not stop at the first
        // receiver.
        Assert.Equal((10f, 10f), (h1.Taken, h2.Taken));
        Assert.Equal((1, 1), (h1.Dead, h2.Dead));
        Assert.Equal(1, d.Acts);
        Assert.Equal("mesh", d.LastArg);
    }

    [Fact]
    public void Message_without_receiver_is_not_an_error()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("o");
        o.AddComponent<Door>();
        o.SendMessage("NoSuchMethod");
        o.SendMessage("NoSuchMethod", 3);
        // An object with no added component is a separate case from one whose components lack the
        // method; neither may throw.
        new SceneObject("empty").SendMessage("OnDead");
    }

    public sealed class Lamp : Component { public void Switch() { } }

    [Fact]
    public void A_message_no_component_there_can_receive_costs_nothing_even_the_first_time()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("lamp");
        o.AddComponent<Lamp>();
        // Built before the first reading, so that the record's own allocation is not counted
        // against SendMessage.
        var hit = new HitRecord { Damage = 3 };
        long before = GC.GetAllocatedBytesForCurrentThread();
        o.SendMessage("OnHit", hit);
        o.SendMessage("OnDead");
        o.SendMessage("OnHit", hit);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A name that one of its methods has is still bound and delivered.
        var h = o.AddComponent<Health>();
        o.SendMessage("OnHit", hit);
        // The component was added after OnHit had twice found no receiver, so an earlier miss must
        // not hide it. The value is 3 and not 9, because undelivered messages are not kept for
        // later.
        Assert.Equal(3f, h.Taken);
    }

    [Fact]
    public void Argument_sent_to_parameterless_receiver_calls_it_and_missing_argument_passes_default()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("o");
        var h = o.AddComponent<Health>();
        var d = o.AddComponent<Door>();
        // OnDead takes no parameter, so the 42 is dropped and the method still runs.
        o.SendMessage("OnDead", 42);
        // Act2 expects an object and none is sent, so it receives the default, null.
        o.SendMessage("Act2");
        Assert.Equal(1, h.Dead);
        Assert.Null(d.LastArg);
    }
}
