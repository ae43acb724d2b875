namespace Engine;

/// <summary>
/// Taps objects by name at given frames, as a player would: press in that frame, release in
/// the next, at the centre of the object's rectangle. Lets a windowed run open a panel before
/// a screenshot. Runs before the UI system when added before the first scene loads. A name
/// may be a path ("Row3/LevelUpBtn": the active "LevelUpBtn" under an active "Row3") to pick
/// one of several objects of the same name.
/// </summary>
public sealed class ScriptedTaps : IWorldSystem
{
    private readonly List<(string Name, int Frame)> _taps;
    private readonly World _world;
    private System.Numerics.Vector2 _releaseAt;
    private int _releaseFrame = -1;

    public ScriptedTaps(World world, IEnumerable<(string Name, int Frame)> taps)
    {
        _world = world;
        _taps = taps.OrderBy(t => t.Frame).ToList();
    }

    /// <summary>Reads "Name@Frame"; false when the text is not of that form.</summary>
    public static bool TryParse(string text, out (string Name, int Frame) tap)
    {
        tap = default;
        int at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text[(at + 1)..], out int frame) || frame < 0) return false;
        tap = (text[..at], frame);
        return true;
    }

    /// <summary>The active object a tap name or path stands for, or null.</summary>
    public static GameObject? Resolve(World world, string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0) return world.Scenes.FindActive(o => o.Name == path);
        string first = path[..slash], rest = path[(slash + 1)..];
        foreach (var start in world.Scenes.FindAllActive(o => o.Name == first))
            if (start.FindChild(rest) is { ActiveInHierarchy: true } found) return found;
        return null;
    }

    public void EarlyUpdate()
    {
        int frame = _world.Clock.FrameCount;
        if (frame == _releaseFrame)
        {
            _world.Input.ReleasePointer(_releaseAt);
            _releaseFrame = -1;
        }
        foreach (var (name, when) in _taps)
        {
            if (when != frame) continue;
            var target = Resolve(_world, name);
            if (target == null)
            {
                EngineLog.Warning($"scripted tap: no active object named '{name}' at frame {frame}");
                continue;
            }
            _releaseAt = target.Transform.WorldRect.Center;
            _world.Input.PressPointer(_releaseAt);
            _releaseFrame = frame + 1;
        }
    }
}
