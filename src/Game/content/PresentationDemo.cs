using Engine;

/// <summary>A screen with buttons that open a toast, the OK / Cancel dialog and the settings panel.</summary>
public static class PresentationDemo
{
    public const string SceneName = "PresentationDemo";

    public static void Register(World world) { }
}
