using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, so code that first
/// runs in the middle of play (a scene build, a server's answer, an SDK callback) does not
/// pay for its compilation inside a frame. Only compiles: no static constructor or other
/// code of the assemblies is run, so it changes nothing but when the compiler works.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Starts compiling on low-priority background threads (a few at once when the machine has
    /// cores to spare); the task gives the number of methods compiled. The generic pass waits for
    /// <paramref name="genericsAfter"/> when given: it competes with a window's opening for the
    /// runtime's type loader, and what it compiles is first needed a little later.
    /// </summary>
    public static Task<int> Start(IEnumerable<Assembly> assemblies, Task? genericsAfter = null)
    {
        // Threads share the work type by type: the game's own assembly holds most of the methods,
        // and one thread per assembly left it to a single thread while the others sat idle.
        // Listed on the threads themselves, as lazily as the caller gives them: finding assemblies
        // and reading their types is work the caller need not wait for.
        // Precompiled (ReadyToRun) assemblies already hold machine code for their own methods. What
        // still compiles inside frames is generic code of another assembly used with value types (a
        // list of the game's structs, a dictionary keyed by one of its enums); the generic pass finds
        // it in the code built on the engine, which is what frames run.
        int precompiled = 0;
        var ownCode = new ConcurrentDictionary<Assembly, bool>();
        var plan = new Lazy<List<(Assembly Assembly, Work Work)>>(() => assemblies.Distinct()
            .Select(a =>
            {
                var work = new Work(Compile: !IsPrecompiled(a), Generics: IsBuiltOnEngine(a));
                if (!work.Compile) precompiled++;
                if (work.Generics) ownCode[a] = true;
                return (a, work);
            }).ToList());
        // Listing an assembly's types loads every one of them, which is the generic pass's to do
        // after its wait, not beside the start.
        var toCompile = TypesOf(plan, w => w.Compile).GetEnumerator();
        var toFollow = TypesOf(plan, w => w.Generics).GetEnumerator();
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var generics = new GenericUses(ownCode.ContainsKey);
        long start = Stopwatch.GetTimestamp();
        int compiled = 0, running = threads;
        for (int i = 0; i < threads; i++)
        {
            new Thread(() =>
            {
                while (Next(toCompile) is { } type) Interlocked.Add(ref compiled, Compile(type));
                // Whatever became of the awaited task, the warm-up goes on: it only moves work in time.
                TaskWaits.Quietly(genericsAfter);
                while (Next(toFollow) is { } type) Interlocked.Add(ref compiled, generics.Compile(type));
                if (Interlocked.Decrement(ref running) > 0) return;
                EngineLog.Info($"code warm-up: {compiled} methods compiled in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms " +
                               $"({generics.Count} generic instantiations), {precompiled} precompiled assemblies");
                done.SetResult(compiled);
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "code warm-up",
            }.Start();
        }
        return done.Task;
    }

    private readonly record struct Work(bool Compile, bool Generics);

    /// <summary>The engine itself, or an assembly that references it.</summary>
    internal static bool IsBuiltOnEngine(Assembly assembly)
    {
        var engine = typeof(CodeWarmup).Assembly;
        return assembly == engine || assembly.GetReferencedAssemblies().Any(n => AssemblyName.ReferenceMatchesDefinition(n, engine.GetName()));
    }

    private static IEnumerable<Type> TypesOf(Lazy<List<(Assembly Assembly, Work Work)>> plan, Func<Work, bool> wanted)
    {
        foreach (var (assembly, work) in plan.Value)
            if (wanted(work))
                foreach (var type in LoadableTypes(assembly)) yield return type;
    }

    private static Type? Next(IEnumerator<Type> types)
    {
        lock (types) return types.MoveNext() ? types.Current : null;
    }

    /// <summary>Compiles every non-generic method and constructor with a body; returns how many.</summary>
    internal static int Compile(Assembly assembly) => LoadableTypes(assembly).Sum(Compile);

    private static int Compile(Type type) => DeclaredMethods(type).Count(Prepare);

    /// <summary>The closed methods and constructors a type declares (none for an open generic type).</summary>
    internal static IEnumerable<MethodBase> DeclaredMethods(Type type)
    {
        // Open generics can only be compiled for the type arguments they are used with.
        if (type.ContainsGenericParameters) return [];
        IEnumerable<MethodBase> methods = type.GetMethods(Declared);
        return methods.Concat(type.GetConstructors(Declared & ~BindingFlags.Static)).Where(m => !m.ContainsGenericParameters);
    }

    /// <summary>Compiles one method unless it has no body of its own; false when it was not compiled.</summary>
    internal static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract) return false;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            var type = m.DeclaringType;
            var instantiation = (type is { IsGenericType: true } ? type.GetGenericArguments() : [])
                .Concat(m.IsGenericMethod ? m.GetGenericArguments() : [])
                .Select(t => t.TypeHandle).ToArray();
            // A virtual method (an interface's implementation among them) has no entry point
            // until something asks for one, and without it the runtime leaves the method as it is.
            m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation.Length > 0 ? instantiation : null);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method the runtime will not compile ahead simply compiles on its first call.
            return false;
        }
    }

    /// <summary>Whether the assembly was loaded from a ReadyToRun image (machine code beside its IL).</summary>
    internal static bool IsPrecompiled(Assembly assembly)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location)) return false;
        try
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            // Unreadable here means compiled as usual.
            return false;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
