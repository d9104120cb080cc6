using Game;
using Platform;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine($"错误: {ex.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        string dataDirectory;
        try
        {
            dataDirectory = DataFolder.Resolve(options.DataDirectory);
            Log.OpenFile(Path.Combine(dataDirectory, "log.txt"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"错误: 数据文件夹无法使用: {ex.Message}");
            return 1;
        }
        Log.EchoToStandardError = options.LogToStandardError;
        Log.Info($"启动 {DesktopGame.Title}，参数: {string.Join(' ', args)}");
        if (options.Seed is int seed) GameRandom.Seed(seed);

        游戏脚本.注册全部();
        DesktopScripts.RegisterAll();

        try
        {
            using var game = new DesktopGame(options, dataDirectory);
            game.Run();
            Log.Info($"退出，返回 {game.ExitCode}");
            return game.ExitCode;
        }
        catch (Exception ex)
        {
            Log.Error($"窗口无法运行: {ex}");
            Console.Error.WriteLine($"错误: 窗口无法运行: {ex.Message}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
