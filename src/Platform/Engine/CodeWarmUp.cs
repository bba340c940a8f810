using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the game's code on a thread of its own while the game starts, so that code met for the first time in
/// play (the first merge, the first delivered order) does not stop a frame while it is compiled: that held frames
/// for 15-30 ms. Besides the game's own methods it compiles the generic code they name with their own types (a
/// dictionary of floats, a sort of pairs, a query over a struct): the framework ships no code for those, and the
/// first order made from the farm's figures compiled 63 of them in one frame. Generic code reached only through
/// an interface or a delegate is left to its first call.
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
                var walk = new Walk();
                foreach (var assembly in assemblies) walk.Compile(Roots(assembly));
            }
            // Reading other assemblies' code can meet what nobody foresaw; a warm-up that stops only costs speed, and
            // an exception left on this thread would end the game. The tests run the same walk where it would show.
            catch (Exception) { }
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
    internal static int Compile(Assembly assembly) => new Walk().Compile(Roots(assembly));

    /// <summary>Compiles the methods of <paramref name="types"/> and the types in them, and the generic code they name; the number compiled.</summary>
    internal static int Compile(params Type[] types) => new Walk().Compile(types.SelectMany(WithNested).SelectMany(Methods));

    static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested).Prepend(type);

    static IEnumerable<MethodBase> Roots(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.SelectMany(Methods);
    }

    static IEnumerable<MethodBase> Methods(Type type) =>
        type.ContainsGenericParameters ? [] : type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));

    /// <summary>
    /// How deep the generic code named is followed, from a method that names it: a query over a struct, the iterator
    /// it makes, the iterator's ToArray, the loop that does the work, the sort's comparer. With the game's assemblies
    /// this compiles about 21,000 more methods in 4-5 s on the warm-up's thread and keeps about 38 MB more code.
    /// </summary>
    const int Depth = 5;

    sealed class Walk
    {
        readonly HashSet<(RuntimeMethodHandle, RuntimeTypeHandle)> _seen = new();
        readonly HashSet<Type> _built = new();
        int _compiled;

        public int Compile(IEnumerable<MethodBase> roots)
        {
            foreach (var method in roots)
            {
                if (method.ContainsGenericParameters || !Prepare(method)) continue;
                _compiled++;
                Follow(method, 1);
            }
            return _compiled;
        }

        void Follow(MethodBase method, int depth)
        {
            if (depth > Depth) return;
            foreach (var (target, constructed) in Named(method))
            {
                if (!IsInstantiation(target)) continue;
                Visit(target, depth);
                // An object made here is then used through its interfaces (an iterator's ToArray): all its code is named.
                if (constructed && target.DeclaringType is { } type && _built.Add(type))
                    foreach (var member in Methods(type)) Visit(member, depth);
            }
        }

        void Visit(MethodBase method, int depth)
        {
            if (method.ContainsGenericParameters || !_seen.Add((method.MethodHandle, method.DeclaringType?.TypeHandle ?? default))) return;
            if (!PrepareInstantiation(method)) return;
            _compiled++;
            Follow(method, depth + 1);
        }
    }

    /// <summary>A generic method or a member of a generic type, with every type named.</summary>
    static bool IsInstantiation(MethodBase method) =>
        !method.ContainsGenericParameters && (method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true });

    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static CodeWarmUp()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode code) continue;
            var value = (ushort)code.Value;
            if (code.Size == 1) OneByte[value] = code;
            else if ((value >> 8) == 0xFE) TwoByte[value & 0xFF] = code;
        }
    }

    /// <summary>The methods <paramref name="method"/>'s body calls, makes objects with or takes as delegates, resolved in its own generic context.</summary>
    static IEnumerable<(MethodBase Target, bool Constructed)> Named(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or ArgumentException) { il = null; }
        if (il == null) yield break;
        var typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            var code = il[at] == 0xFE && at + 1 < il.Length ? TwoByte[il[++at]] : OneByte[il[at]];
            at++;
            if (code.Size == 0) yield break; // not an instruction: the body is not what it seems, leave it
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var target = Resolve(method.Module, BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                if (target != null) yield return (target, code == OpCodes.Newobj);
            }
            at += OperandSize(code, il, at);
        }
    }

    static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try { return module.ResolveMethod(token, typeArguments, methodArguments); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException or IOException)
        {
            return null;
        }
    }

    static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    static bool Compilable(MethodBase method) =>
        !method.IsAbstract && (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    static bool Prepare(MethodBase method) => Compilable(method) && Try(() => RuntimeHelpers.PrepareMethod(method.MethodHandle));

    /// <summary>Compiles a generic instantiation: its definition, with the declaring type's types and then its own.</summary>
    static bool PrepareInstantiation(MethodBase method)
    {
        if (!Compilable(method)) return false;
        var typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : [];
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
        var definition = Resolve(method.Module, method.MetadataToken, null, null);
        if (definition == null) return false;
        var handles = typeArguments.Concat(methodArguments).Select(t => t.TypeHandle).ToArray();
        return Try(() => RuntimeHelpers.PrepareMethod(definition.MethodHandle, handles));
    }

    static bool Try(Action prepare)
    {
        try
        {
            prepare();
            return true;
        }
        // A method the runtime cannot compile ahead (an extern, an odd signature) is compiled at its first call as ever.
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or NotSupportedException or InvalidOperationException or TypeLoadException or MissingMethodException or IOException)
        {
            return false;
        }
    }
}
