using Engine;
using MoneyTree.Frame;

namespace MoneyTree;

/// <summary>
/// The game's composition root: registers scenes, templates and content into a fresh world and
/// names the scene that opens first. The launcher knows nothing else about the game.
/// </summary>
public interface IGameEntry
{
    string FirstScene { get; }

    /// <summary>The scene play happens in; the log records when it first takes input.</summary>
    string MainScene => FirstScene;

    /// <summary>
    /// Registers content and starts slow work (servers, painting) on workers. In a window run it
    /// runs on a worker of its own while the window opens, with the world to itself: it must need
    /// no window. <see cref="Register"/> follows once the window is up and must also work when
    /// called alone.
    /// </summary>
    void Prepare(World world, LaunchSettings settings) { }

    void Register(World world, LaunchSettings settings);

    /// <summary>
    /// <see cref="Register"/> for a window that draws its first frames at once: slow work started in
    /// <see cref="Prepare"/> may still finish while the first scene shows.
    /// </summary>
    void RegisterWithoutWaiting(World world, LaunchSettings settings) => Register(world, settings);
}
