using Engine;
using MoneyTree;

namespace Engine.Tests.Core;

public sealed class CodeWarmupTests
{
    private static class Witness
    {
        public static int StaticConstructorRuns;
    }

    private static class Touchy
    {
        static Touchy() => Witness.StaticConstructorRuns++;
        public static int Value() => 42;
    }

    [Fact]
    public async Task Methods_are_compiled_without_running_any_static_constructor()
    {
        int compiled = await CodeWarmup.Start([typeof(CodeWarmupTests).Assembly, typeof(World).Assembly]);

        Assert.True(compiled > 100, $"only {compiled} methods compiled");
        Assert.Equal(0, Witness.StaticConstructorRuns);
        Assert.Equal(42, Touchy.Value());
        Assert.Equal(1, Witness.StaticConstructorRuns);
    }

    [Fact]
    public void The_game_code_is_the_engine_the_entry_and_what_the_entry_references_that_uses_the_engine()
    {
        var names = GameLauncher.GameAssemblies(new MoneyTreeEntry()).Select(a => a.GetName().Name).ToList();

        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Contains("Engine", names);
        Assert.Contains("MoneyTree", names);
        Assert.Contains("Game", names);
        Assert.DoesNotContain("Services", names);
        Assert.DoesNotContain("Newtonsoft.Json", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("System", StringComparison.Ordinal));
    }
}
