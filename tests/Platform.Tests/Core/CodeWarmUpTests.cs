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

    [Fact]
    public void The_warm_up_runs_on_a_thread_of_its_own_and_ends()
    {
        var task = CodeWarmUp.Start(typeof(Box<>).Assembly);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(task.IsCompletedSuccessfully);
    }
}
