using System.Diagnostics;

namespace Platform;

/// <summary>Opens web addresses in the player's browser, without a shell: only absolute http and https addresses are accepted.</summary>
public static class ExternalLinks
{
    /// <summary>What actually opens the address; replaced in tests.</summary>
    public static Func<Uri, bool> Opener { get; set; } = OpenWithSystem;

    public static bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"拒绝打开非网页地址: {address}");
            return false;
        }
        return Opener(uri);
    }

    private static bool OpenWithSystem(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"无法打开网页 {uri}: {ex.Message}");
            return false;
        }
    }
}
