using System.Reflection;
using System.Runtime;
using Engine;

namespace Engine.Tests.Core;

public sealed class GenericUsesTests
{
    // Each fixture uses its own structs, so no other test has compiled their instantiations.
    private enum Slot { A, B }
    private struct Cell { public int X; }
    private struct Spot { public float Y; }

    private interface IStep { int Run(); }

    private sealed class Repeat<T> : IStep where T : struct
    {
        private readonly List<T> _items = new();
        public int Run() { _items.Add(default); return _items.Count; }
    }

    private static class Warmed
    {
        public static int Use()
        {
            var cells = new List<Cell> { new() { X = 1 } };
            IStep step = new Repeat<Cell>();
            return cells.Count + step.Run();
        }
    }

    private static class Cold
    {
        public static int Use()
        {
            var spots = new List<Spot> { new() { Y = 1 } };
            return spots.Count;
        }
    }

    private static int CompiledOnFirstCall(Func<int> use)
    {
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        use();
        return (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void Generic_code_over_value_types_is_compiled_before_its_first_call_and_only_then_is_it_free()
    {
        var uses = new GenericUses(a => a == typeof(GenericUsesTests).Assembly);
        int compiled = uses.Compile(typeof(Warmed));
        CodeWarmup.Prepare(typeof(Warmed).GetMethod(nameof(Warmed.Use))!);
        CodeWarmup.Prepare(typeof(Cold).GetMethod(nameof(Cold.Use))!);

        Assert.True(compiled > 5, $"only {compiled} instantiations compiled");
        // The list's static constructor and growth, and the method reached through an interface, are all compiled ahead; the cold fixture shows the count is real.
        Assert.Equal(0, CompiledOnFirstCall(Warmed.Use));
        Assert.True(CompiledOnFirstCall(Cold.Use) > 0);
    }

    public static TheoryData<string, bool> Methods => new()
    {
        { "list of structs", true },
        { "list of strings", false },
        { "open generic method", false },
        { "generic method over an enum", true },
    };

    private static readonly Dictionary<string, MethodBase> Named = new()
    {
        ["list of structs"] = typeof(List<Cell>).GetMethod(nameof(List<Cell>.Add))!,
        // Code over reference types is shared and ships precompiled.
        ["list of strings"] = typeof(List<string>).GetMethod(nameof(List<string>.Add))!,
        ["open generic method"] = typeof(Array).GetMethod(nameof(Array.Empty))!,
        ["generic method over an enum"] = typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(typeof(Slot)),
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Only_closed_instantiations_with_a_value_type_argument_are_followed(string method, bool followed)
    {
        Assert.Equal(followed, GenericUses.UsesValueTypes(Named[method]));
    }
}

