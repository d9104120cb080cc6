namespace Platform.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("renzu-log-").FullName;
    private readonly Logger Log = new();

    private string LogPath => Path.Combine(_dir, "log.txt");
    private string OldPath => Path.Combine(_dir, "log.1.txt");

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_log_that_passes_its_limit_is_set_aside_once_and_the_folder_never_holds_more_than_two_files()
    {
        const int limit = 4000;
        Log.OpenFile(LogPath, limit);
        for (int i = 0; i < 1000; i++) Log.Info($"第 {i} 行 " + new string('x', 40));
        Log.Info("最后一行");

        Assert.Equal(new[] { "log.1.txt", "log.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Each file stays within the limit plus the line that crossed it.
        Assert.InRange(new FileInfo(LogPath).Length, 1, limit + 200);
        Assert.InRange(new FileInfo(OldPath).Length, limit, limit + 200);
        Log.CloseFile();
        Assert.Contains("最后一行", File.ReadAllText(LogPath));
        // The old copy holds the lines just before the current file's, not the first ones.
        Assert.DoesNotContain("第 0 行", File.ReadAllText(OldPath));
        Assert.Contains("第 999 行", File.ReadAllText(OldPath) + File.ReadAllText(LogPath));
    }

    [Fact]
    public void An_oversized_log_is_set_aside_when_opened_replacing_the_old_copy_and_a_small_one_is_appended_to()
    {
        File.WriteAllText(OldPath, "更早的副本\n");
        File.WriteAllText(LogPath, new string('a', 5000));
        Log.OpenFile(LogPath, 4096);
        Log.Info("新的一次运行");
        Log.CloseFile();
        Assert.Equal(new string('a', 5000), File.ReadAllText(OldPath));
        Assert.DoesNotContain("aaaa", File.ReadAllText(LogPath));

        Log.OpenFile(LogPath, 4096);
        Log.Info("再一次");
        Log.CloseFile();
        var text = File.ReadAllText(LogPath);
        Assert.True(text.IndexOf("新的一次运行", StringComparison.Ordinal) < text.IndexOf("再一次", StringComparison.Ordinal), text);
        Assert.Equal(5000, new FileInfo(OldPath).Length);
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_log_is_refused_at_once_and_nothing_is_written_into_it()
    {
        if (!OperatingSystem.IsLinux()) return; // pipes at a path are a Unix matter
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", LogPath)!) mkfifo.WaitForExit();
        // On a thread of its own, so that an open waiting on the pipe fails the test instead of hanging the run.
        var opening = Task.Run(() => Log.OpenFile(LogPath));
        var ex = await Assert.ThrowsAsync<IOException>(() => opening.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("管道", ex.Message);
        Assert.Null(Log.FilePath);
        Log.Info("没有地方写");
    }
}
