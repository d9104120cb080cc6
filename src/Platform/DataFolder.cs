namespace Platform;

/// <summary>
/// The player's data folder, where saves, preferences and the log live. In order: an explicit folder
/// (the --data-dir option), the RENZU_DATA_DIR environment variable, then the per-user data folder of the
/// system ($XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows) with "renzu-fangxian" below it.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "RENZU_DATA_DIR";
    public const string FolderName = "renzu-fangxian";

    /// <summary>Finds the folder (creating it when missing) and returns its full path.</summary>
    public static string Resolve(string? explicitFolder)
    {
        var dir = Locate(explicitFolder);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The full path of the folder that <see cref="Resolve"/> uses, without touching the disk.</summary>
    public static string Locate(string? explicitFolder)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(explicitFolder)) dir = explicitFolder;
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) dir = env;
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(baseDir, FolderName);
        }
        return Path.GetFullPath(dir);
    }
}
