using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the game's code on a thread of its own while the game starts, so that code met for the first time in
/// play (the first merge, the first delivered order) does not stop a frame while it is compiled: that held frames
/// for 15-30 ms. Methods of generic types and generic methods are left to their first call, which names their types.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling every method and constructor of <paramref name="assemblies"/>; the task ends when all are done.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var assembly in assemblies) Compile(assembly);
            }
            finally { done.SetResult(); }
        })
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The number of methods compiled, for the tests.</summary>
    internal static int Compile(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var compiled = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared)) compiled += Prepare(method) ? 1 : 0;
            foreach (var constructor in type.GetConstructors(Declared)) compiled += Prepare(constructor) ? 1 : 0;
        }
        return compiled;
    }

    static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        // A method the runtime cannot compile ahead (an extern, an odd signature) is compiled at its first call as ever.
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or NotSupportedException or InvalidOperationException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }
}
