/*
 * Tests that generic code over value types is found and compiled before its first call. Warmed is
 * the sample code whose generic uses are followed, and the runtime's own count of compiled methods
 * shows whether calling it still causes compilation. A freshly emitted method proves that this
 * count does move. The last test checks which methods are worth following at all.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime;
using Engine;

namespace Engine.Tests.Core;

public sealed class GenericUsesTests
{
    // The fixture's own structs: no other code has compiled their instantiations.
    private enum Slot { A, B }
    private struct Cell { public int X; }

    private interface IStep { int Run(); }

    /// <summary>
    /// It is called only through IStep, so its Run has to be found from the type that is created,
    /// not from the call.
    /// </summary>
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

    // Compiled on its first call whatever ran before: shows that the count is real.
    private static Func<int> FreshMethod()
    {
        // A new dynamic method is made on each call, so it can never have been compiled before; it
        // just returns 7.
        var method = new DynamicMethod("Fresh", typeof(int), Type.EmptyTypes);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4_7);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<int>>();
    }

    private static int CompiledOnFirstCall(Func<int> use)
    {
        // Counting only this thread keeps compilation on other threads, such as parallel tests,
        // out of the difference.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        use();
        return (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void Generic_code_over_value_types_is_compiled_before_its_first_call_and_only_then_is_it_free()
    {
        // The filter accepts only this test assembly.
        var uses = new GenericUses(a => a == typeof(GenericUsesTests).Assembly);
        int compiled = uses.Compile(typeof(Warmed));
        // Warmed.Use is not generic itself, so it is prepared separately; otherwise its own
        // compilation would be counted below.
        CodeWarmup.Prepare(typeof(Warmed).GetMethod(nameof(Warmed.Use))!);

        Assert.True(compiled > 5, $"only {compiled} instantiations compiled");
        // The list's static constructor and growth, and the method reached through an interface,
        // are all compiled ahead.
        Assert.Equal(0, CompiledOnFirstCall(Warmed.Use));
        Assert.True(CompiledOnFirstCall(FreshMethod()) > 0);
    }

    public static TheoryData<string, bool> Methods => new()
    {
        { "list of structs", true },
        { "list of strings", false },
        { "open generic method", false },
        { "generic method over an enum", true },
    };

    /// <summary>
    /// The keys must match the names in Methods. Array.Empty appears twice: as the open definition,
    /// which has no type to compile for, and closed over the Slot enum, which is a value type.
    /// </summary>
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

