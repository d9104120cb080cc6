/*
 * Reads the README as text and checks its claims against the repository on disk. The root is found
 * once by walking up from the test output folder, and the README is loaded from there. Some tests
 * examine the indented command lines, others pull names out of backticks and look for them as
 * files or folders. The last test reads what the package restore left behind instead of the
 * README.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The README is what a newcomer follows first: its commands must work as written and what it lists must exist.</summary>
public sealed class ReadmeTests
{
    /// <summary>
    /// Must stay above Readme: static initialisers run in textual order, and Readme's uses Root.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string Readme = File.ReadAllText(Path.Combine(Root, "README.md"));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RenzuFangxian.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("找不到仓库的根目录");
    }

    /// <summary>
    /// Lines indented by four spaces count as commands; Trim also removes a carriage return left by
    /// the split.
    /// </summary>
    private static IEnumerable<string> CommandLines() =>
        Readme.Split('\n').Where(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l.Trim());

    [Fact]
    public void Package_installs_need_no_sudo_and_come_after_an_update()
    {
        var commands = CommandLines().ToList();
        Assert.DoesNotContain(commands, c => c.StartsWith("sudo ", StringComparison.Ordinal));
        int update = commands.FindIndex(c => c.StartsWith("apt-get update", StringComparison.Ordinal));
        int install = commands.FindIndex(c => c.StartsWith("apt-get install", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so a missing update fails the first half and a
        // missing install fails the second.
        Assert.True(update >= 0 && update < install, "apt-get install 之前应有 apt-get update");
    }

    [Fact]
    public void The_first_command_says_it_needs_a_display()
    {
        int first = Readme.IndexOf("    dotnet run --project src/Desktop", StringComparison.Ordinal);
        var before = Readme[..first].TrimEnd();
        // Looks only at the last paragraph before the command, from the last blank line onward.
        Assert.Contains("display", before[before.LastIndexOf("\n\n", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Screenshots_of_the_examples_land_outside_the_checkout_or_are_ignored()
    {
        var ignored = File.ReadAllLines(Path.Combine(Root, ".gitignore"));
        foreach (Match m in Regex.Matches(string.Join('\n', CommandLines()), @"--screenshot (\S+)"))
        {
            var file = m.Groups[1].Value;
            // && binds tighter than ||: the path is either rooted, or a bare .png name covered by
            // the root-only ignore pattern. So shot.png passes and out/shot.png fails.
            Assert.True(Path.IsPathRooted(file) || file.EndsWith(".png", StringComparison.Ordinal) && !file.Contains('/') && ignored.Contains("/*.png"),
                $"{file} 会写进仓库而没有被忽略");
        }
    }

    [Fact]
    public void The_folders_and_layouts_it_names_as_there_exist()
    {
        var game = Readme.Split('\n').Single(l => l.StartsWith("| `src/Game/`", StringComparison.Ordinal));
        // Folders listed after "Planned:" are not required to exist yet.
        var present = game.Split("Planned:")[0];
        foreach (Match m in Regex.Matches(present, @"`([a-z]+)/`"))
            Assert.True(Directory.Exists(Path.Combine(Root, "src", "Game", m.Groups[1].Value)), $"README 说有 src/Game/{m.Groups[1].Value}/");
        foreach (Match m in Regex.Matches(Readme, @"`([^`\s*]+)\.ui\.xml`"))
            Assert.True(File.Exists(Path.Combine(Root, "resources", m.Groups[1].Value + ".ui.xml")), $"README 提到的布局 {m.Groups[1].Value}.ui.xml 不存在");
        foreach (Match m in Regex.Matches(Readme, @"`((?:src|tests|tools|bench|resources)/[^`\s]*)`"))
            Assert.True(Directory.Exists(Path.Combine(Root, m.Groups[1].Value)) || File.Exists(Path.Combine(Root, m.Groups[1].Value)), $"README 提到的 {m.Groups[1].Value} 不存在");
    }

    [Fact]
    public void The_restore_leaves_no_warning_that_every_build_would_print()
    {
        // The restore keeps its warnings in the assets file; each one is printed again by every build.
        foreach (var project in new[] { "src/Desktop", "tests/Desktop.Tests" })
        {
            var assets = Path.Combine(Root, project, "obj", "project.assets.json");
            Assert.True(File.Exists(assets), $"{assets} 不存在，项目还没有还原");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(assets));
            // A restore without warnings may write no "logs" property, which counts as an empty
            // list.
            var codes = doc.RootElement.TryGetProperty("logs", out var logs)
                ? logs.EnumerateArray().Select(l => l.GetProperty("code").GetString() + ": " + l.GetProperty("message").GetString()).ToList()
                : new List<string>();
            Assert.True(codes.Count == 0, $"{project} 还原时的警告:\n{string.Join('\n', codes)}");
        }
    }
}
