using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Compiles the generic code a type's methods call with value-type arguments (a list of the
/// game's structs, a dictionary keyed by one of its enums), and what that code calls in turn.
/// Precompiled images cannot hold such code when the generic comes from another assembly, and
/// code over reference types is shared and ships precompiled; these are what is left for the
/// first frame that runs them. Safe to call from several threads at once.
/// </summary>
internal sealed class GenericUses
{
    /// <summary>How far into the called generic code the calls are followed.</summary>
    public const int Depth = 4;

    private readonly ConcurrentDictionary<RuntimeMethodHandle, bool> _seen = new();
    private readonly ConcurrentDictionary<Type, bool> _types = new();
    private readonly Func<Assembly, bool> _ownCode;

    /// <param name="ownCode">Assemblies whose generic types met with value types get all their methods compiled.</param>
    public GenericUses(Func<Assembly, bool> ownCode) => _ownCode = ownCode;

    /// <summary>Distinct instantiations found so far.</summary>
    public int Count => _seen.Count;

    /// <summary>Compiles the value-type instantiations the type's own methods use; returns how many were compiled.</summary>
    public int Compile(Type type)
    {
        int compiled = 0;
        foreach (var method in CodeWarmup.DeclaredMethods(type)) compiled += Follow(method, 0);
        return compiled;
    }

    private int Follow(MethodBase caller, int depth)
    {
        int compiled = 0;
        foreach (var callee in Callees(caller))
        {
            if (!UsesValueTypes(callee)) continue;
            compiled += Visit(callee, depth);
            if (callee.DeclaringType is { IsConstructedGenericType: true } type && _types.TryAdd(type, true))
                compiled += Type(type, depth);
        }
        return compiled;
    }

    // A method met for the first time: compiled, and the calls in it followed while not too deep.
    private int Visit(MethodBase method, int depth)
    {
        if (!_seen.TryAdd(method.MethodHandle, true)) return 0;
        int compiled = CodeWarmup.Prepare(method) ? 1 : 0;
        if (depth + 1 < Depth) compiled += Follow(method, depth + 1);
        return compiled;
    }

    /// <summary>
    /// A generic type first met here: its static constructor (run on the type's first use, so
    /// inside a frame) and, for one of our own types, the methods called through its base or its
    /// interfaces (a tween's steps), which no call site names.
    /// </summary>
    private int Type(Type type, int depth)
    {
        IEnumerable<MethodBase> methods = _ownCode(type.Assembly) ? CodeWarmup.DeclaredMethods(type) : [];
        if (type.TypeInitializer is { } init) methods = methods.Append(init);
        return methods.Sum(m => Visit(m, depth));
    }

    /// <summary>Closed generic methods whose type or method arguments include a value type.</summary>
    internal static bool UsesValueTypes(MethodBase method)
    {
        if (method.ContainsGenericParameters) return false;
        var type = method.DeclaringType;
        bool typeArgs = type is { IsConstructedGenericType: true } && type.GenericTypeArguments.Any(t => t.IsValueType);
        return typeArgs || (method.IsGenericMethod && method.GetGenericArguments().Any(t => t.IsValueType));
    }

    private static IEnumerable<MethodBase> Callees(MethodBase caller)
    {
        byte[]? il;
        try { il = caller.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is not OutOfMemoryException) { il = null; }
        if (il == null) yield break;

        var type = caller.DeclaringType;
        var typeArgs = type is { IsGenericType: true } ? type.GetGenericArguments() : null;
        var methodArgs = caller.IsGenericMethod ? caller.GetGenericArguments() : null;
        foreach (int token in ILCalls.MethodTokens(il))
        {
            MethodBase? callee;
            // A reference to an assembly that is not there, or a token of a method the runtime
            // cannot bind here, is code that never runs in this process.
            try { callee = caller.Module.ResolveMethod(token, typeArgs, methodArgs); }
            catch (Exception e) when (e is not OutOfMemoryException) { callee = null; }
            if (callee != null) yield return callee;
        }
    }
}
