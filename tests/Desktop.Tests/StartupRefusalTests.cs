/*
 * Starts the program under conditions it must refuse and checks the exit code, the error output
 * and the log. Cases that alter shipped files work on a copy of the program, which xUnit creates
 * once for each test class and disposes after its tests. The font cases damage that copy and
 * repair it afterwards, while the data folder cases block the run's own folder before the program
 * starts. The second class feeds in a broken layout and measures the error screen from its
 * screenshot.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>What cannot work stops the program at once, with a message in Chinese and exit code 1, before any window opens.</summary>
public sealed class StartupRefusalTests : IClassFixture<StartupRefusalTests.Copy>
{
    /// <summary>
    /// Tests within one class share this copy and run one after another, so a test that changes a
    /// file must put it back if later ones depend on it.
    /// </summary>
    public sealed class Copy : IDisposable
    {
        public readonly ProgramCopy Program = new();
        public void Dispose() => Program.Dispose();
    }

    private readonly ProgramCopy _copy;

    public StartupRefusalTests(Copy copy) => _copy = copy.Program;

    [Theory]
    [InlineData("random")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_damaged_font_is_refused_cleanly_like_a_missing_one(string kind)
    {
        // Read from the test output, not from the copy, so the restoring write below has good
        // bytes whatever an earlier case did.
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "fonts", FontLibrary.PrimaryFont));
        var font = Path.Combine(_copy.FontFolder, FontLibrary.PrimaryFont);
        var random = new byte[200_000];
        // The fixed seed gives the same damaged bytes on every run.
        new Random(11).NextBytes(random);
        try
        {
            switch (kind)
            {
                case "random": File.WriteAllBytes(font, random); break;
                case "text": File.WriteAllText(font, "字体下载失败，这里只有一段文字。\n"); break;
                case "truncated": File.WriteAllBytes(font, shipped[..(shipped.Length / 3)]); break;
                case "missing": File.Delete(font); break;
            }
            // A display is given (a bogus one): the font must be refused before the window is even tried.
            using var run = new GameRun(_copy.Folder, ":9997", ["--screenshot", Path.Combine(Path.GetTempPath(), $"renzu-font-{Guid.NewGuid():N}.png")]);
            Assert.Equal(1, run.WaitForExit());
            Assert.StartsWith("字体无法读取: ", run.StandardError);
            Assert.Contains(kind == "missing" ? "没有 .ttf 字体" : "已损坏", run.StandardError);
            // Both texts mark a .NET crash dump: the stack trace lines and the heading of an
            // unhandled exception.
            Assert.DoesNotContain("   at ", run.StandardError);
            Assert.DoesNotContain("Unhandled", run.StandardError);
            Assert.DoesNotContain("窗口就绪", run.LogText);
        }
        finally
        {
            // The run is declared inside the try, so it is disposed before the font is put back
            // for the next case.
            File.WriteAllBytes(font, shipped);
        }
    }

    [Theory]
    [InlineData("log.txt", "log.txt")]
    [InlineData("folder", "")]
    public void A_data_folder_that_cannot_be_used_is_reported_in_Chinese_with_the_path(string blocked, string named)
    {
        string? blockedPath = null;
        using var run = new GameRun(AppContext.BaseDirectory, null, ["--seed", "1"], dir =>
        {
            // A directory named log.txt keeps the program from opening a file of that name. The
            // callback also records the path that the message must quote.
            if (blocked == "log.txt") Directory.CreateDirectory(blockedPath = Path.Combine(dir, "log.txt"));
            else
            {
                // The data folder's place is taken by a file.
                Directory.Delete(dir);
                File.WriteAllText(blockedPath = dir, "");
            }
        });
        Assert.Equal(1, run.WaitForExit());
        try
        {
            Assert.StartsWith("错误: 数据文件夹无法使用: ", run.StandardError);
            Assert.Contains($"\"{blockedPath}\"", run.StandardError);
            // For the log case the message must end in log.txt and a quote; for the folder case
            // the name is empty, so only the closing quote is checked.
            Assert.EndsWith(named + "\"", run.StandardError.TrimEnd());
            // With the path taken out, no run of five Latin letters may remain, which catches
            // English exception text slipping into the message.
            Assert.DoesNotMatch("[A-Za-z]{5,}", run.StandardError.Replace(blockedPath!, ""));
        }
        finally
        {
            // In the folder case a plain file stands at the data folder's path; it is removed
            // while the run is still undisposed.
            if (blocked != "log.txt") File.Delete(blockedPath!);
        }
    }

    [Fact]
    public void With_no_display_at_all_the_program_stops_at_once_and_gives_the_virtual_display_command()
    {
        using var run = new GameRun(null, "--seed", "5");
        Assert.Equal(1, run.WaitForExit(seconds: 20));
        Assert.Contains("没有显示器", run.StandardError);
        Assert.Contains("xvfb-run -a", run.StandardError);
        // The command repeats the options given, so it can be pasted as it is.
        Assert.Contains("dotnet run --project src/Desktop -- --seed 5 --data-dir", run.StandardError);
        Assert.Contains("没有显示器", run.LogText);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_refused_instead_of_running_in_an_invisible_window()
    {
        using var run = new GameRun(":9998");
        Assert.Equal(1, run.WaitForExit(seconds: 30));
        Assert.Contains("无法连接显示器", run.StandardError);
        Assert.Contains(":9998", run.StandardError);
        Assert.Contains("xvfb-run", run.StandardError);
        Assert.DoesNotContain("窗口就绪", run.LogText);
    }
}

/// <summary>The error screen, shown for a layout that is not valid XML: the player reads Chinese, the log keeps the parser's words.</summary>
public sealed class ErrorScreenTests : IClassFixture<StartupRefusalTests.Copy>
{
    private readonly ProgramCopy _copy;

    public ErrorScreenTests(StartupRefusalTests.Copy copy) => _copy = copy.Program;

    [DisplayFact]
    public void A_broken_layout_is_reported_in_Chinese_with_its_path_and_the_detail_is_centred_under_the_title()
    {
        var folder = Path.Combine(_copy.Folder, "resources", "测试");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "坏布局.ui.xml"), "<Widget name=\"坏\">\n  <Widget name=\"子\">\n</Widget>\n");
        using var display = new VirtualDisplay();
        var file = Path.Combine(Path.GetTempPath(), $"renzu-broken-{Guid.NewGuid():N}.png");
        using var run = new GameRun(_copy.Folder, display.Name, ["--scene", "测试/坏布局", "--screenshot", file, "--size", "540x1080"]);
        Assert.Equal(1, run.WaitForExit());

        Assert.Contains("布局 \"测试/坏布局\" 第 4 行", run.StandardError);
        Assert.Contains("不是有效的 XML", run.StandardError);
        Assert.DoesNotContain("Unexpected", run.StandardError);
        // The parser's English wording belongs in the log only; the player's message must not
        // contain it.
        Assert.Contains("Unexpected end of file", run.LogText);

        var shot = Picture.Load(file);
        File.Delete(file);
        // Each line of the detail (below the title, above the footer) has as much room on its left as on its right.
        var lines = new List<(int Top, int Left, int Right)>();
        // Bounds of the text line being scanned, null between lines. Rows with ink widen them, and
        // the first row without ink stores the line and clears them.
        int? top = null, left = null, right = null;
        for (int y = 340; y < 800; y++)
        {
            // Light text counts as ink when its channels sum to more than 450; the columns come in
            // ascending order, so the first and last are the row's extremes.
            var ink = Enumerable.Range(0, shot.Width).Where(x => shot[x, y].Sum > 3 * 150).ToList();
            if (ink.Count > 0)
            {
                top ??= y;
                left = Math.Min(left ?? int.MaxValue, ink[0]);
                right = Math.Max(right ?? int.MinValue, ink[^1]);
            }
            else if (top != null)
            {
                lines.Add((top.Value, left!.Value, right!.Value));
                top = left = right = null;
            }
        }
        // Also keeps the loop below from passing on an empty list.
        Assert.True(lines.Count >= 2, $"说明文字有 {lines.Count} 行");
        // In a 540 pixel wide shot, ink from 100 to 439 leaves 100 on the left and 540 - 1 - 439 =
        // 100 on the right.
        foreach (var (y, l, r) in lines)
            Assert.True(Math.Abs(l - (shot.Width - 1 - r)) <= 8, $"第 {y} 像素行的说明左边空 {l}，右边空 {shot.Width - 1 - r}");
        Assert.True(lines[0].Top < 400, $"说明从第 {lines[0].Top} 像素行才开始，离标题太远");
    }
}
