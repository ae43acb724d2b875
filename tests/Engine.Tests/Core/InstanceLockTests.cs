/*
 * Checks that a folder has one holder at a time. `InstanceLock.TryAcquire` returns a lock that is
 * held until disposed, null when the folder is already held, and throws when the path cannot be a
 * folder. The tests work below a temporary folder named anew for each instance, and `Dispose`
 * removes it once the locks are released.
 */
namespace Engine.Tests.Core;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "engine-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The permissions test returns early on Windows before anything is created, and deleting a
        // missing folder would throw.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void A_held_folder_refuses_a_second_holder_until_the_first_lets_go()
    {
        using (var first = InstanceLock.TryAcquire(_temp))
        {
            Assert.NotNull(first);
            Assert.Null(InstanceLock.TryAcquire(_temp));
            // Another spelling of the same folder is the same folder.
            Assert.Null(InstanceLock.TryAcquire(Path.Combine(_temp, ".", "sub", "..")));
        }
        using var second = InstanceLock.TryAcquire(_temp);
        Assert.NotNull(second);
    }

    [Fact]
    public void Folders_are_held_one_by_one()
    {
        using var a = InstanceLock.TryAcquire(Path.Combine(_temp, "a"));
        using var b = InstanceLock.TryAcquire(Path.Combine(_temp, "b"));
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    [Fact]
    public void A_lock_file_left_behind_blocks_nothing()
    {
        Directory.CreateDirectory(_temp);
        // The file alone is no hold, so one that outlives its process does not lock the next one
        // out.
        File.WriteAllText(Path.Combine(_temp, InstanceLock.FileName), "");
        using var held = InstanceLock.TryAcquire(_temp);
        Assert.NotNull(held);
        Assert.Equal(Path.Combine(_temp, InstanceLock.FileName), held.FilePath);
    }

    [Fact]
    public void A_new_folder_is_made_for_its_owner_alone_as_the_world_makes_it()
    {
        // Unix file modes cannot be read on Windows, where the call below throws.
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_temp, "data");
        using var held = InstanceLock.TryAcquire(folder);
        Assert.NotNull(held);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void A_path_that_is_a_file_throws_rather_than_reading_as_held()
    {
        Directory.CreateDirectory(_temp);
        string file = Path.Combine(_temp, "not-a-folder");
        File.WriteAllText(file, "x");
        // Null is kept for "someone else holds it", so a path that can never work has to be
        // reported differently.
        Assert.ThrowsAny<IOException>(() => InstanceLock.TryAcquire(file));
    }
}
