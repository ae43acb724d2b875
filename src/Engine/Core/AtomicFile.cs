using System.Text;

namespace Engine;

/// <summary>
/// Writes files so that a crash at any instant leaves either the old content or the new one:
/// write a temporary file beside the target, flush it to the disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), ownerOnly);

    /// <param name="ownerOnly">Readable and writable by the owner alone (files that may hold personal data).</param>
    public static void WriteAllBytes(string path, byte[] bytes, bool ownerOnly = false)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Narrowed before anything is written, so the data is never readable by others.
                if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write cut short by a full disk leaves a partial temporary file: it would only take more space.
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a damaged file aside under a dated name so nothing is lost; returns the new path.</summary>
    public static string? SetAside(string path, string reason)
    {
        if (!File.Exists(path)) return null;
        string target = $"{path}.{reason}-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
