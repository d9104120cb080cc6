using System.Runtime.InteropServices;
using Game;
using Platform;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var startup = new StartupTimeline();
        // The save format is prepared on a background thread while the window opens, so that the first read of
        // the save (in the first frame) and the first save do not wait for it; once the data folder is known, the
        // same thread reads the save ahead.
        using var log = new Logger();
        var warmUp = Game.存档预热.开始(log);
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

        string dataDirectory, logFile = "log.txt";
        try
        {
            logFile = dataDirectory = DataFolder.Locate(options.DataDirectory);
            DataFolder.Resolve(dataDirectory);
            logFile = Path.Combine(dataDirectory, "log.txt");
            warmUp.读取(dataDirectory);
            log.OpenFile(logFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // There is no log file to keep the system's own text in; --log asks for it on standard error.
            Console.Error.WriteLine($"错误: 数据文件夹无法使用: {ErrorText.Describe(ex, logFile)}");
            if (options.LogToStandardError) Console.Error.WriteLine(ex.ToString());
            return 1;
        }
        log.EchoToStandardError = options.LogToStandardError;
        log.Info($"启动 {DesktopGame.Title}，参数: {string.Join(' ', args)}");
        startup.Mark("参数与日志");

        try
        {
            // Fonts are checked before anything native sees them, and before a window opens.
            IReadOnlyList<FontLibrary.Source> fonts;
            try
            {
                fonts = FontLibrary.ReadFolder(Path.Combine(ResourceStore.FindDefaultRoot(), "fonts"));
            }
            catch (FontFileException ex)
            {
                log.Error($"字体无法读取: {ex}");
                Console.Error.WriteLine($"字体无法读取: {ex.Message}");
                return 1;
            }
            startup.Mark("字体检查");
            if (DisplayCheck.BeforeWindow(Environment.GetEnvironmentVariable) is { } noDisplay) return NoDisplay(log, noDisplay, args);

            DesktopGame game;
            try
            {
                game = new DesktopGame(options, dataDirectory, fonts, log, startup, warmUp);
            }
            catch (NoDisplayException ex)
            {
                return NoDisplay(log, ex.Message, args);
            }
            using (game)
            {
                // Ctrl+C in the terminal, or a stop asked by the system, closes the window the normal way.
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; game.RequestClose(); });
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; game.RequestClose(); });
                game.Run();
                log.Info($"退出，返回 {game.ExitCode}；{game.RunSummary}");
                return game.ExitCode;
            }
        }
        catch (Exception ex)
        {
            log.Error($"窗口无法运行: {ex}");
            string reason = ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
                ? "找不到可用的图形设备 (需要支持 OpenGL 的显卡驱动；虚拟显示需要 libgl1-mesa-dri)"
                : ErrorText.Describe(ex);
            Console.Error.WriteLine($"错误: 窗口无法运行: {reason}");
            Console.Error.WriteLine($"详细信息已写入 {log.FilePath}");
            return 1;
        }
    }

    private static int NoDisplay(Logger log, string problem, string[] args)
    {
        log.Error(problem);
        Console.Error.WriteLine($"错误: {problem}。");
        Console.Error.WriteLine(DisplayCheck.Advice(args));
        return 1;
    }
}
