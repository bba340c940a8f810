using Engine;

namespace Platform.Tests.Core;

public class CodeWarmUpTests
{
    /// <summary>An abstract method, a generic one and a native one with no library: left to their first call.</summary>
    abstract class Odd
    {
        public abstract void Abstract();
        public static T Generic<T>(T value) => value;
        [System.Runtime.InteropServices.DllImport("no-such-library")]
        public static extern int Native();
    }

    sealed class Box<T>
    {
        public T? Value;
        public T? Get() => Value;
    }

    [Fact]
    public void The_engine_compiles_ahead_and_methods_that_cannot_are_passed_over()
    {
        Assert.True(CodeWarmUp.Compile(typeof(Runtime).Assembly) > 1000);
        // This assembly holds the odd cases above beside plain test code; none of them stops the rest.
        Assert.True(CodeWarmUp.Compile(typeof(Odd).Assembly) > 0);
        Assert.Throws<DllNotFoundException>(() => Odd.Native());
    }

    interface IReading { int Value { get; } }
    readonly struct Reading(int value) : IReading { public int Value => value; }
    readonly struct Sample(int value) : IReading { public int Value => value; }

    static class Twins
    {
        public static int Evens<T>(int n, Func<int, T> make) where T : struct, IReading
        {
            var items = new List<T>();
            for (var i = 0; i < n; i++) items.Add(make(i));
            var byName = new Dictionary<string, T> { ["last"] = items[^1] };
            return items.Where(r => r.Value % 2 == 0).OrderByDescending(r => r.Value).ToArray().Length + byName.Count;
        }
    }

    static class WarmedTwin
    {
        public static int Evens(int n) => Twins.Evens(n, i => new Reading(i));
    }

    [Fact]
    public void Generic_code_named_with_the_games_own_types_is_compiled_ahead()
    {
        CodeWarmUp.Compile(typeof(WarmedTwin));
        // The same code over another type, named by no code (so no warm-up of this assembly compiles it).
        var coldTwin = typeof(Twins).GetMethod(nameof(Twins.Evens))!.MakeGenericMethod(typeof(Sample))
            .CreateDelegate<Func<int, Func<int, Sample>, int>>();
        Func<int, Sample> sample = i => new Sample(i);
        sample(0);

        var (warmed, warmedCompiles) = CompilesAtFirstCall(() => WarmedTwin.Evens(10));
        var (cold, coldCompiles) = CompilesAtFirstCall(() => coldTwin(10, sample));

        Assert.Equal((6, 6), (warmed, cold));
        // The cold twin compiles its list, dictionary, query and sort at its first call; what the warm-up leaves is
        // reached only through interfaces and delegates.
        Assert.True(coldCompiles > 40, $"the cold twin compiled {coldCompiles} methods");
        Assert.True(warmedCompiles * 4 < coldCompiles, $"the warmed twin compiled {warmedCompiles} methods at its first call, the cold one {coldCompiles}");
    }

    static (int Result, long Compiles) CompilesAtFirstCall(Func<int> call)
    {
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = call();
        return (result, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void The_warm_up_runs_on_a_thread_of_its_own_and_ends()
    {
        var task = CodeWarmUp.Start(typeof(Box<>).Assembly);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(task.IsCompletedSuccessfully);
    }
}
