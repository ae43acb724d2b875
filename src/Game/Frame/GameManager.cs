using Engine;
using Tharnel;

namespace MoneyTree.Frame;

/// <summary>Lives for the whole run and drives the current scene once per frame.</summary>
public sealed class GameManager : Behaviour
{
    private SceneController m_sceneController = null!;

    public static GameManager? Instance => WorldLocal.Peek<GameManager>();

    protected override void Awake()
    {
        WorldLocal.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        m_sceneController = SceneController.Instance;
        Application.RunInBackground = false;
    }

    protected override void Update()
    {
        // A scene torn down by a switch earlier in this frame is not driven again.
        if (m_sceneController.CurScene is BaseScene { IsDestroyed: false } scene) scene.Update();
    }
}
