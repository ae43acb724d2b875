using Engine;

namespace Platform.Simulated.PhoneBridge;

/// <summary>An object of a platform (Java) class, called by method name.</summary>
public interface IJavaObject
{
    object? Call(string method, params object?[] args);
}

/// <summary>
/// The bridge to the phone's Java classes. The desktop has no Java, so each class the game
/// uses is answered by a stand-in registered under the Java class name.
/// </summary>
public sealed class AndroidBridge : IWorldSystem
{
    private readonly Dictionary<string, Func<IJavaObject>> _classes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new();

    public static AndroidBridge Current => World.Current.GetSystem<AndroidBridge>();

    /// <summary>What plays the part of the current activity in calls that want one.</summary>
    public object CurrentActivity { get; set; } = "desktop-activity";

    /// <summary>Every call made through the bridge: class, method and arguments.</summary>
    public List<(string ClassName, string Method, object?[] Args)> Calls { get; } = new();

    public void RegisterClass(string className, Func<IJavaObject> create) => _classes[className] = create;

    /// <summary>A new object of the class, or null (logged once) when the class is unknown here.</summary>
    public IJavaObject? NewObject(string className)
    {
        if (_classes.TryGetValue(className, out var create)) return new Recorded(this, className, create());
        if (_reported.Add(className)) EngineLog.Warning($"java class {className} is not available on this platform");
        return null;
    }

    private sealed class Recorded(AndroidBridge bridge, string className, IJavaObject inner) : IJavaObject
    {
        public object? Call(string method, params object?[] args)
        {
            bridge.Calls.Add((className, method, args));
            return inner.Call(method, args);
        }
    }
}
