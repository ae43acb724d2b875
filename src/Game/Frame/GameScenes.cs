using Engine;
using Tharnel;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Frame;

/// <summary>The game's scene classes; each stands for the engine scene of the same name.</summary>
public class UniformScene : BaseScene
{
    public override void Init()
    {
        base.Init();
        UIManager.Instance.InitCanvas();
        ClownController.Instance = new ClownController();
    }

    protected override void OnDestroy()
    {
        ViewObjectPoolManager.Instance.DestroyAllPool();
        ClownController.Instance = null;
        base.OnDestroy();
    }
}

public class PPLoading : UniformScene
{
    public override void Init() => base.Init();
}

public class FirstScene : UniformScene
{
}

public class GameScene : UniformScene
{
}

public class PPWidget : UniformScene
{
    public override void Init() => base.Init();
}

/// <summary>
/// Registers the game's scenes with the engine by class name. Every scene starts with its
/// loader (it must wake before anything that uses the framework) and its main "Canvas".
/// </summary>
public static class GameScenes
{
    public static readonly IReadOnlyList<Type> All = [typeof(PPLoading), typeof(FirstScene), typeof(GameScene), typeof(PPWidget)];

    /// <param name="extraContent">The screens' content, built after the loader and the canvas, with the scene's class name and its canvas.</param>
    public static void Register(SceneSystem scenes, Action<string, GameObject>? extraContent = null)
    {
        foreach (var type in All)
        {
            string name = type.Name;
            scenes.Register(name, _ =>
            {
                new GameObject("GameLoader").AddComponent<GameLoader>();
                var canvas = CreateCanvas();
                extraContent?.Invoke(name, canvas);
            });
        }
    }

    public static GameObject CreateCanvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Place(new(0.5f, 0.5f), new(Screen.Width / 2f, Screen.Height / 2f), new(Screen.Width, Screen.Height));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
