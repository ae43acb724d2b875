/*
 * Checks that warming up code compiles methods without side effects, which assemblies it treats as
 * precompiled or built on the engine, and which assemblies and runtime files the launcher picks
 * out. `Touchy` and `Witness` form a probe: the static constructor of one counts in the other, so
 * the count can be read without setting it off. Other tests ask about real assemblies by name, so
 * they depend on what the test process has loaded or can load.
 */
using System.Reflection;
using Engine;
using MoneyTree;

namespace Engine.Tests.Core;

public sealed class CodeWarmupTests
{
    /// <summary>
    /// The counter lives outside `Touchy` because reading a static field there would itself run the
    /// static constructor and spoil the count.
    /// </summary>
    private static class Witness
    {
        public static int StaticConstructorRuns;
    }

    private static class Touchy
    {
        /// <summary>
        /// An explicit static constructor runs at the first use of a member and not earlier, which
        /// ties the count to the call of `Value`.
        /// </summary>
        static Touchy() => Witness.StaticConstructorRuns++;
        public static int Value() => 42;
    }

    [Fact]
    public async Task Methods_are_compiled_without_running_any_static_constructor()
    {
        int compiled = await CodeWarmup.Start([typeof(CodeWarmupTests).Assembly, typeof(World).Assembly]);

        // A warm-up that skipped everything would also run no static constructor, so a minimum of
        // work is asked for first.
        Assert.True(compiled > 100, $"only {compiled} methods compiled");
        // The zero has to be read before `Value` is called. The counter is never reset, so the
        // later 1 holds only while nothing else in the process uses `Touchy`.
        Assert.Equal(0, Witness.StaticConstructorRuns);
        Assert.Equal(42, Touchy.Value());
        Assert.Equal(1, Witness.StaticConstructorRuns);
    }

    public static TheoryData<string, bool> Assemblies => new()
    {
        // The shared framework ships as ReadyToRun images; this test assembly is plain IL.
        { "System.Private.CoreLib", true },
        { "Engine.Tests", false },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Precompiled_images_are_told_from_plain_assemblies(string name, bool precompiled)
    {
        // `Single` throws unless exactly one loaded assembly has the name, so a missing one fails
        // here and not in the comparison below.
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == name);

        Assert.Equal(precompiled, CodeWarmup.IsPrecompiled(assembly));
    }

    [Fact]
    public async Task A_precompiled_library_is_left_as_it_is()
    {
        // Its own code is in its image, and it is not built on the engine, so its generic uses
        // are not the game's frames' business either.
        Assert.Equal(0, await CodeWarmup.Start([typeof(System.Collections.Generic.LinkedList<>).Assembly]));
    }

    public static TheoryData<string, bool> BuiltOnEngine => new()
    {
        { "Engine", true },
        { "Game", true },
        { "Engine.Tests", true },
        { "Newtonsoft.Json", false },
        { "System.Private.CoreLib", false },
    };

    [Theory]
    [MemberData(nameof(BuiltOnEngine))]
    public void The_generic_pass_reads_the_engine_and_what_is_built_on_it(string name, bool built)
    {
        // Unlike a search among the loaded assemblies, this brings the assembly in if nothing has
        // used it yet.
        var assembly = Assembly.Load(name);

        Assert.Equal(built, CodeWarmup.IsBuiltOnEngine(assembly));
    }

    [Fact]
    public void The_game_code_is_the_engine_the_entry_what_uses_the_engine_and_the_libraries_it_brings()
    {
        var loaded = new List<string?>();
        // The event is raised on whichever thread loads an assembly, hence the lock around the
        // list.
        AssemblyLoadEventHandler onLoad = (_, e) => { lock (loaded) loaded.Add(e.LoadedAssembly.GetName().Name); };
        AppDomain.CurrentDomain.AssemblyLoad += onLoad;
        List<string?> names;
        // `ToList` runs the query while the listener is still attached. Left lazy, it could load
        // assemblies after the listener is gone.
        try { names = GameLauncher.GameAssemblies(new MoneyTreeEntry()).Select(a => a.GetName().Name).ToList(); }
        finally { AppDomain.CurrentDomain.AssemblyLoad -= onLoad; }

        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Contains("Engine", names);
        Assert.Contains("MoneyTree", names);
        Assert.Contains("Game", names);
        Assert.Contains("Newtonsoft.Json", names);
        Assert.DoesNotContain("Services", names);
        // The PostgreSQL driver is not even loaded to be looked at: it serves only a configured database server.
        Assert.DoesNotContain("Npgsql", loaded.Concat(names));
        Assert.DoesNotContain("dbup-postgresql", loaded.Concat(names));
        Assert.DoesNotContain("System.CommandLine", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("System", StringComparison.Ordinal));
    }

    [Fact]
    public void A_self_contained_builds_runtime_is_read_from_the_runtime_packs_in_its_dependency_file()
    {
        string deps = Path.Combine(Path.GetTempPath(), "deps-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(deps, """
            {"targets": {".NETCoreApp,Version=v10.0/linux-x64": {
              "MoneyTree/1.0.0": {"runtime": {"MoneyTree.dll": {}}},
              "Newtonsoft.Json/13.0.4": {"runtime": {"lib/net6.0/Newtonsoft.Json.dll": {}}},
              "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.0": {"runtime": {"System.Linq.dll": {}, "System.Private.CoreLib.dll": {}}},
              "runtimepack.Microsoft.AspNetCore.App.Runtime.linux-x64/10.0.0": {"runtime": {"Microsoft.AspNetCore.Http.dll": {}}}
            }}}
            """);
        try
        {
            // The second path does not exist and must be passed over without an exception.
            var files = GameLauncher.RuntimePackFiles([deps, deps + ".missing"]);

            // Only the runtimepack entries count, so MoneyTree.dll and Newtonsoft.Json.dll are
            // left out. Sorting keeps the test independent of the order in which the files are
            // returned.
            Assert.Equal(["Microsoft.AspNetCore.Http.dll", "System.Linq.dll", "System.Private.CoreLib.dll"], files.Order());
        }
        finally
        {
            File.Delete(deps);
        }
    }
}
