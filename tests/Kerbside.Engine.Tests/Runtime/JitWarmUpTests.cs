using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class JitWarmUpTests
{
    interface IShape { }
    sealed class Box : IShape { }

    sealed class Mixed
    {
        public int Plain(int x) => x + 1;
        public T Any<T>(T x) => x;
        public bool Shaped<T>(T s) where T : IShape => s != null;
        // Only value types meet it: left to its first call.
        public T Valued<T>(T x) where T : struct => x;
        public abstract class Nested { public abstract void Nothing(); }
    }

    sealed class Holder<T> where T : IShape
    {
        T? _item;
        public void Put(T item) => _item = item;
        public bool Has() => _item != null;
    }

    [Fact]
    public void PlainAndReferenceInstantiableMethodsAreCompiledAndTheRestSkippedWithoutThrowing()
    {
        // Plain, Any and Shaped (with Box standing in) and the constructor; not Valued.
        Assert.Equal(4, JitWarmUp.Prepare(typeof(Mixed), [typeof(Box)]));
        // Without a type that meets the constraint, Shaped waits for its first call too.
        Assert.Equal(3, JitWarmUp.Prepare(typeof(Mixed)));
        Assert.Equal(3, JitWarmUp.Prepare(typeof(Holder<>), [typeof(Box)]));
        Assert.Equal(0, JitWarmUp.Prepare(typeof(Holder<>)));
        // An abstract method has no body; the constructor has.
        Assert.Equal(1, JitWarmUp.Prepare(typeof(Mixed.Nested)));
    }

    [Fact]
    public async Task AWholeAssemblyIsCompiledOnWorkersAndTheTaskEnds()
    {
        var compiled = JitWarmUp.Start([typeof(JitWarmUp).Assembly, typeof(JitWarmUpTests).Assembly], threads: 2);
        await compiled.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(compiled.IsCompletedSuccessfully);
    }
}
