namespace Engine.Window;

/// <summary>
/// How long a frame may spend uploading pictures painted ahead. A light frame (a loading screen
/// that mostly waits) uploads until half its interval is used, so the queue is empty before the
/// next screen's first draw needs those pictures; a busy frame still uploads its minimum share.
/// </summary>
public static class UploadPacing
{
    /// <summary>Share of the frame interval that a frame's work and uploads together may fill.</summary>
    public const double FrameShare = 0.5;

    /// <param name="minimumMilliseconds">What every frame may spend, however busy.</param>
    /// <param name="frameRate">The target frames a second (none or less: 60).</param>
    /// <param name="workMilliseconds">What the frame has spent so far on its step and its draws.</param>
    public static double BudgetMilliseconds(double minimumMilliseconds, int frameRate, double workMilliseconds)
    {
        double interval = 1000.0 / (frameRate > 0 ? frameRate : 60);
        double spare = interval * FrameShare - Math.Max(0, workMilliseconds);
        return Math.Max(Math.Max(0, minimumMilliseconds), spare);
    }
}
