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
    /// cores to spare); the task gives the number of methods compiled.
    /// </summary>
    public static Task<int> Start(IEnumerable<Assembly> assemblies)
    {
        // Threads share the work type by type: the game's own assembly holds most of the methods,
        // and one thread per assembly left it to a single thread while the others sat idle.
        // Listed on the threads themselves, as lazily as the caller gives them: finding assemblies
        // and reading their types is work the caller need not wait for.
        // Precompiled (ReadyToRun) assemblies already hold machine code: preparing their methods
        // would only take the processor from the start-up, and what still compiles inside frames
        // for them (generic code over the framework's types, interop stubs) is not reached this way.
        int skipped = 0;
        var types = assemblies.Distinct()
            .Where(a =>
            {
                if (!IsPrecompiled(a)) return true;
                skipped++;
                return false;
            })
            .SelectMany(LoadableTypes).GetEnumerator();
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = Stopwatch.GetTimestamp();
        int compiled = 0, running = threads;
        for (int i = 0; i < threads; i++)
        {
            new Thread(() =>
            {
                while (Next(types) is { } type) Interlocked.Add(ref compiled, Compile(type));
                if (Interlocked.Decrement(ref running) > 0) return;
                EngineLog.Info($"code warm-up: {compiled} methods compiled in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms, {skipped} precompiled assemblies left as they are");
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

    private static Type? Next(IEnumerator<Type> types)
    {
        lock (types) return types.MoveNext() ? types.Current : null;
    }

    /// <summary>Compiles every non-generic method and constructor with a body; returns how many.</summary>
    internal static int Compile(Assembly assembly) => LoadableTypes(assembly).Sum(Compile);

    private static int Compile(Type type)
    {
        int compiled = 0;
        // Open generics can only be compiled for the type arguments they are used with.
        if (type.ContainsGenericParameters) return 0;
        IEnumerable<MethodBase> methods = type.GetMethods(Declared);
        foreach (var m in methods.Concat(type.GetConstructors(Declared & ~BindingFlags.Static)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                compiled++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A method the runtime will not compile ahead simply compiles on its first call.
            }
        }
        return compiled;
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
