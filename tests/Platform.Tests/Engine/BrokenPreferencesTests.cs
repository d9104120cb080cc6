using System.Text;
using Platform;

namespace Platform.Tests.Engine;

/// <summary>
/// Preference files broken one way each: the store never throws, reads what can be read, and a later write
/// keeps the settings it could not read.
/// </summary>
public class BrokenPreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "renzu-prefs-" + Guid.NewGuid().ToString("N"));

    public BrokenPreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string FilePath => Path.Combine(_dir, Preferences.FileName);

    private const string Good = "f\t%E9%9F%B3%E4%B9%90\t0.5\n";

    public static TheoryData<string, int?, string> Files => new()
    {
        // file text (written as UTF-8 unless it has \uFFFF, which stands for a byte 0xFF), the count read ("广告播放次数") or null, a line that must survive a write
        { Good + "i\t%E5%B9%BF%E5%91%8A%E6%92%AD%E6%94%BE%E6%AC%A1%E6%95%B0\t3\n", 3, "" },
        { Good + "i\t%E5%B9%BF%E5%91%8A%E6%92%AD%E6%94%BE%E6%AC%A1%E6%95%B0\t12", null, "" },              // cut short: 12 could have been 123
        { Good + "i\t%E5%B9%BF%E5%91%8A%E6%92%AD%E6%94%BE%E6%AC%A1%E6%95%B0\t12abc\n", null, "12abc" },
        { Good + "i\t%E5%B9%BF%E5%91%8A%E6%92%AD%E6%94%BE%E6%AC%A1%E6%95%B0\t99999999999\n", null, "99999999999" },
        { Good + "i\t%E5%B9%BF%E5%91%8A%E6%92%AD%E6%94%BE%E6%AC%A1%E6%95%B0\t 7\n", null, "\t 7" },
        { Good + "x\t新格式\tv2\n", null, "x\t新格式\tv2" },                                                         // a newer format's line
        { Good + "垃圾\n\u0000\u0001\u0002\n", null, "垃圾" },
        { Good + "f\tk\tNaN\n", null, "f\tk\tNaN" },
        { Good + "f\tk\t1e999\n", null, "f\tk\t1e999" },
        { Good.Replace("\n", "\r\n"), null, "" },
        { Good + "\uFFFF\uFFFF\n", null, "" },
        { Good + "f\t\t1\n", null, "f\t\t1" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_keeps_what_can_be_read_and_a_write_keeps_the_rest(string text, int? count, string kept)
    {
        var bytes = new List<byte>();
        foreach (var part in text.Split('\uFFFF'))
        {
            if (bytes.Count > 0 || part.Length == 0 && text.StartsWith('\uFFFF')) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(part));
        }
        File.WriteAllBytes(FilePath, bytes.ToArray());

        var p = new Preferences(FilePath);

        Assert.Equal(0.5f, p.GetFloat("音乐"));
        Assert.Equal(count ?? -1, p.GetInt("广告播放次数", -1));
        p.SetInt("mmmmmgg", 1);
        var again = new Preferences(FilePath);
        Assert.Equal(0.5f, again.GetFloat("音乐"));
        Assert.Equal(1, again.GetInt("mmmmmgg"));
        Assert.Contains(kept, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_neither_thrown_over_nor_replaced()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "别的东西"), "x");

        var p = new Preferences(FilePath);
        p.SetFloat("音乐", 0.25f);

        Assert.Equal(0.25f, p.GetFloat("音乐")); // kept for the run
        Assert.True(File.Exists(Path.Combine(FilePath, "别的东西")));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_makes_writes_fail_quietly()
    {
        var inside = Path.Combine(_dir, "子", Preferences.FileName);
        File.WriteAllText(Path.Combine(_dir, "子"), "a file where the folder should be");

        var p = new Preferences(inside);
        p.SetInt("广告播放次数", 2);

        Assert.Equal(2, p.GetInt("广告播放次数"));
    }

    public static TheoryData<string, string, bool> Obstacles => new()
    {
        // what stands in the way, a part of the reported problem, whether the store writes again once it is gone
        { "a folder named like the new file", "是一个文件夹", true },
        { "a file where the folder should be", "所在的文件夹", true },
        { "a folder in place of the file", "是一个文件夹", false },   // the file could not be read: never written over this run
        { "a pipe named like the new file", "是管道", true },          // opened to write, it would wait for a reader
        { "a pipe in place of the file", "是管道", false },            // opened to read, it would hang the start
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public async Task A_store_that_cannot_write_keeps_the_values_reports_once_and_tries_again_on_the_next_change(string obstacle, string problem, bool writesAgain)
    {
        if (obstacle.Contains("pipe") && !OperatingSystem.IsLinux()) return;
        // On a thread of its own, so that a store waiting on a pipe fails the test instead of hanging the run.
        await Task.Run(() => Obstructed(obstacle, problem, writesAgain)).WaitAsync(TimeSpan.FromSeconds(10));
    }

    private void Obstructed(string obstacle, string problem, bool writesAgain)
    {
        string file = obstacle == "a file where the folder should be" ? Path.Combine(_dir, "子", Preferences.FileName) : FilePath;
        Action clear = obstacle switch
        {
            "a folder named like the new file" => Block(() => Directory.CreateDirectory(file + ".tmp"), () => Directory.Delete(file + ".tmp")),
            "a file where the folder should be" => Block(() => File.WriteAllText(Path.Combine(_dir, "子"), "x"), () => File.Delete(Path.Combine(_dir, "子"))),
            "a pipe named like the new file" => Block(() => Pipe(file + ".tmp"), () => File.Delete(file + ".tmp")),
            "a pipe in place of the file" => Block(() => Pipe(file), () => File.Delete(file)),
            _ => Block(() => Directory.CreateDirectory(file), () => Directory.Delete(file)),
        };

        var p = new Preferences(file);
        var reported = new List<string>();
        p.WriteFailed += reported.Add;
        p.SetInt("广告播放次数", 2);
        p.SetFloat("音乐", 0.25f);

        Assert.Equal((2, 0.25f), (p.GetInt("广告播放次数"), p.GetFloat("音乐")));
        Assert.Contains(problem, Assert.Single(reported));
        Assert.Equal(reported[0], p.WriteProblem);

        clear();
        p.SetFloat("音效", 0.5f);
        Assert.Equal(writesAgain, p.WriteProblem == null);
        Assert.Single(reported);
        if (!writesAgain) return;
        var again = new Preferences(file);
        Assert.Equal((2, 0.25f, 0.5f), (again.GetInt("广告播放次数"), again.GetFloat("音乐"), again.GetFloat("音效")));

        // A later failure is a new run of failures, and is reported again.
        Directory.CreateDirectory(file + ".tmp");
        p.SetInt("mmmmmgg", 1);
        Assert.Equal(2, reported.Count);
    }

    private static void Pipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static Action Block(Action put, Action remove)
    {
        put();
        return remove;
    }
}
