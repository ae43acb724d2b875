using System.Globalization;

namespace Engine.Window;

/// <summary>
/// Counts what raylib's batcher makes of a frame: a draw call for every run of quads on one
/// texture between two flushes (a scissor change flushes), and every change of texture, each of
/// which costs the software renderer a draw call of its own.
/// </summary>
public sealed class BatchCounter
{
    private uint _texture;
    private bool _open;
    private long _frames, _totalCalls, _totalSwitches, _totalQuads;
    private double _totalPixels;

    public int DrawCalls { get; private set; }
    public int TextureSwitches { get; private set; }
    public int Quads { get; private set; }

    /// <summary>Window pixels the frame's quads cover, overlaps counted each time: what the rasteriser fills.</summary>
    public double Pixels { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = TextureSwitches = Quads = 0;
        Pixels = 0;
        _texture = 0;
        _open = false;
    }

    /// <summary>Notes <paramref name="count"/> quads drawn with <paramref name="texture"/>, covering <paramref name="pixels"/> window pixels.</summary>
    public void Quad(uint texture, int count = 1, double pixels = 0)
    {
        if (count <= 0) return;
        Pixels += pixels;
        if (texture != _texture)
        {
            if (_texture != 0) TextureSwitches++;
            _texture = texture;
            _open = false;
        }
        if (!_open)
        {
            DrawCalls++;
            _open = true;
        }
        Quads += count;
    }

    /// <summary>The batch is drawn out: the next quad starts a draw call even on the same texture.</summary>
    public void Flush() => _open = false;

    public void EndFrame()
    {
        _frames++;
        _totalCalls += DrawCalls;
        _totalSwitches += TextureSwitches;
        _totalQuads += Quads;
        _totalPixels += Pixels;
    }

    public string Report() => _frames == 0 ? "no frames" : string.Create(CultureInfo.InvariantCulture,
        $"{_totalCalls / (double)_frames:F1} draw calls, {_totalSwitches / (double)_frames:F1} texture switches, {_totalQuads / (double)_frames:F0} quads covering {_totalPixels / _frames / 1e6:F2} Mpx a frame (last frame {DrawCalls}, {TextureSwitches}, {Quads})");
}
