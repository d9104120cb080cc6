using System.Diagnostics;

namespace Platform;

/// <summary>Opens web addresses in the player's browser, without a shell: only absolute http and https addresses are accepted.</summary>
public sealed class ExternalLinks
{
    private readonly Logger _log;

    public ExternalLinks(Logger log) => _log = log;

    /// <summary>What actually opens the address: the system's browser unless replaced (tests replace it).</summary>
    public Func<Uri, bool> Opener { get; set; } = OpenWithSystem;

    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warn($"拒绝打开非网页地址: {address}");
            return false;
        }
        try
        {
            return Opener(uri);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"无法打开网页 {uri}: {ex.Message}");
            return false;
        }
    }

    private static bool OpenWithSystem(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
