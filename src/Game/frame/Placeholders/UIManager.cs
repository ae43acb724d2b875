using Engine;
using Tharnel;

public interface IUIManager
{
    void InitCanvas();
}

/// <summary>Stand-in until the panel manager exists: it only finds the scene's main canvas.</summary>
public sealed class UIManager : IUIManager
{
    private UIManager() { }

    public static UIManager Instance => WorldLocal.Of(() => new UIManager());

    /// <summary>The current scene's "Canvas"; kept from the previous scene when the new one has none.</summary>
    public Canvas? MainCanvas { get; private set; }

    public void InitCanvas()
    {
        var found = GameObject.Find("Canvas");
        if (found == null)
        {
            Log.Warning("this scene mast contains 'Canvas");
            return;
        }
        MainCanvas = found.GetComponent<Canvas>();
    }
}
