namespace Engine;

/// <summary>
/// Taps objects by name at given frames, as a player would: press in that frame, release in
/// the next, at the centre of the object's rectangle. Lets a windowed run open a panel before
/// a screenshot. Runs before the UI system when added before the first scene loads.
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
            var target = GameObject.Find(name);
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
