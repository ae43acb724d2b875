/*
 * Reads the .cs and .csproj files under src from disk and fails when folder names, namespaces or
 * project references leave the agreed layout. Src is found once by walking up from the test
 * binaries, and the tests build their paths on it. SourceFiles builds on SourceDirs, so build
 * output stays out of both the folder and the file checks. Offenders are gathered into a list
 * before the assertion, so one failure message names them together.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Frame;

/// <summary>
/// The source tree as a newcomer reads it: a folder per feature, PascalCase, each file's
/// namespace its folder's, and the engine free of third-party stand-ins.
/// </summary>
public class SourceLayoutTests
{
    private static readonly string Src = FindSrc();

    /// <summary>
    /// Runs in the static initialiser of Src, so a failed search surfaces as a type initialisation
    /// error in the tests.
    /// </summary>
    private static string FindSrc()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent is null above the drive root, which ends the loop and lets the assertion below
        // fail.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "Game", "Game.csproj")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src");
    }

    /// <summary>
    /// Segments are taken relative to Src, so a bin folder above the repository excludes nothing,
    /// while src/Game/obj/Debug is dropped along with src/Game/obj.
    /// </summary>
    private static IEnumerable<string> SourceDirs(string project) =>
        Directory.EnumerateDirectories(Path.Combine(Src, project), "*", SearchOption.AllDirectories)
            .Where(d => !Path.GetRelativePath(Src, d).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"));

    /// <summary>
    /// The directory listing leaves out the project folder itself, so it is put in front. Reading
    /// each folder without recursion keeps the filtered obj files from coming back.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string project) =>
        new[] { Path.Combine(Src, project) }.Concat(SourceDirs(project))
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.TopDirectoryOnly));

    private static readonly Regex NamespaceLine = new(@"^namespace\s+([A-Za-z_][A-Za-z_0-9.]*)\s*[;{]", RegexOptions.Multiline);

    /// <summary>The framework keeps its own namespace; every feature folder is MoneyTree.Folder.Sub.</summary>
    private static string? ExpectedNamespace(string project, string root, string file)
    {
        string folder = Path.GetRelativePath(Path.Combine(Src, project), Path.GetDirectoryName(file)!);
        // Null stands for "no namespace at all", the rule for files at the top of Game.
        if (folder == ".") return project == "Game" ? null : root;
        var parts = folder.Split(Path.DirectorySeparatorChar);
        // Subfolders of Tharnel share one namespace, whereas TreeScreen/Guide gives
        // MoneyTree.TreeScreen.Guide.
        if (project == "Game" && parts[0] == "Tharnel") return "Tharnel";
        return root + "." + string.Join('.', parts);
    }

    [Theory]
    [InlineData("Game", "MoneyTree")]
    [InlineData("Platform.Simulated", "Platform.Simulated")]
    public void Every_file_declares_the_namespace_of_its_folder(string project, string root)
    {
        var wrong = new List<string>();
        foreach (var file in SourceFiles(project))
        {
            // Distinct folds repeated declarations of one namespace, so two different ones in a
            // file still fail.
            var declared = NamespaceLine.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct().ToList();
            string? expected = ExpectedNamespace(project, root, file);
            bool ok = expected == null ? declared.Count == 0 : declared.SequenceEqual([expected]);
            if (!ok) wrong.Add($"{Path.GetRelativePath(Src, file)}: {string.Join(", ", declared)} (expected {expected ?? "none"})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // With no files found, the loop above would pass without having checked anything.
        Assert.NotEmpty(SourceFiles(project));
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("Engine")]
    [InlineData("Platform.Simulated")]
    [InlineData("MoneyTree")]
    public void Folders_are_PascalCase_without_underscores_or_a_content_mirror(string project)
    {
        var bad = SourceDirs(project).Select(d => Path.GetRelativePath(Src, d))
            .Where(rel =>
            {
                string name = Path.GetFileName(rel);
                // Case is tested on the first letter alone: treeScreen fails, Treescreen passes.
                return name.Contains('_') || !char.IsUpper(name[0]) || name.Equals("content", StringComparison.OrdinalIgnoreCase);
            })
            .ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_engine_holds_no_third_party_stand_in_and_references_nothing_above_it()
    {
        var standIns = SourceFiles("Engine")
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\b(class|interface)\s+\w*(AdMediation|Attribution|AdOverlay|AndroidBridge|Vibrator)\w*"))
            .Select(f => Path.GetRelativePath(Src, f))
            .ToList();
        Assert.True(standIns.Count == 0, string.Join("\n", standIns));
        Assert.DoesNotContain("ProjectReference", File.ReadAllText(Path.Combine(Src, "Engine", "Engine.csproj")));

        string simulated = File.ReadAllText(Path.Combine(Src, "Platform.Simulated", "Platform.Simulated.csproj"));
        // File names are compared, not paths, so the project may move, but a second reference
        // fails.
        var references = Regex.Matches(simulated, "ProjectReference Include=\"([^\"]+)\"").Select(m => Path.GetFileName(m.Groups[1].Value));
        Assert.Equal(["Engine.csproj"], references);
    }
}
