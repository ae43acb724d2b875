using Engine;
using Tharnel;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;

namespace MoneyTree.Frame;

/// <summary>
/// One per scene, made first by the scene's builder: it ties the engine scene to its scene
/// class and, in the first scene of the run, brings up the persistent objects and services.
/// </summary>
public sealed class GameLoader : Behaviour
{
    protected override void Awake()
    {
        EngineLog.Info("[Scene] GameLoader : " + GameObject.Scene.Name);
        // The sink goes in before the attach step, so a scene without a class is reported
        // even in the first scene of the run.
        TharnelFrameworkLog.SetLogHelper(new DefaultLogHelper());
        LoadSceneController();
        CreateRoutineHost();
        if (GameObject.Find("GameManager") == null)
        {
            var manager = new GameObject("GameManager");
            manager.Transform.AnchoredPosition = System.Numerics.Vector2.Zero;
            manager.AddComponent<GameManager>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
        }
        _ = GI.Data;
        Application.TargetFrameRate = 60;
        PowerSaving.Apply();
        GameObject.Destroy(GameObject);
    }

    private static void LoadSceneController()
    {
        string sceneName = SceneManager.ActiveScene.Name;
        var type = FindSceneClass(sceneName);
        if (type == null)
        {
            TharnelFrameworkLog.Error("没有找到{0}类", sceneName);
            return;
        }
        SceneController.Instance.AttachScene(type);
    }

    /// <summary>A class of the game's own code named like the scene: its simple name, whichever feature folder holds it.</summary>
    internal static Type? FindSceneClass(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        return GameClassesByName.Value.GetValueOrDefault(sceneName);
    }

    private static readonly Lazy<Dictionary<string, Type>> GameClassesByName = new(() =>
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(GameLoader).Assembly.GetTypes())
        {
            if (GameTypeNames.IsGameCode(type) && type.IsClass && !type.IsNested) byName.TryAdd(type.Name, type);
        }
        return byName;
    });

    private static void CreateRoutineHost()
    {
        var host = new GameObject("SceneRoutineHost").AddComponent<SceneRoutineHost>();
        if (SceneController.Instance.CurScene is BaseScene { IsDestroyed: false } scene) scene.RoutineHost = host;
    }
}
