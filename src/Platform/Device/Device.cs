using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tamber.Platform;

/// <summary>What the game asks of the device: identity, reachability, opening pages.</summary>
public interface IDevice
{
    string PlatformName { get; }
    bool IsAndroid { get; }
    bool InternetReachable { get; }
    void OpenUrl(string url);
    IReadOnlyList<string> OpenedUrls { get; }
}

public sealed class DesktopDevice : IDevice
{
    private readonly Log log;
    private readonly List<string> opened = new();

    public DesktopDevice(Log log) => this.log = log;

    public string PlatformName => "Desktop";
    public bool IsAndroid => false;

    /// <summary>Null asks the operating system; tests and the command line may force it.</summary>
    public bool? ReachableOverride { get; set; }

    /// <summary>When false, URLs are recorded and logged by their path but no browser is started (tests, headless runs).</summary>
    public bool LaunchBrowser { get; set; } = true;

    public bool InternetReachable => ReachableOverride ?? SafeNetworkAvailable();

    public IReadOnlyList<string> OpenedUrls => opened;

    public void OpenUrl(string url)
    {
        opened.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
        {
            log.Error($"Refused to open '{url}': not a web address");
            return;
        }
        if (!LaunchBrowser)
        {
            // The path says which page it was; the host is a private setting.
            log.Info($"Not opening a page without a window: {uri.AbsolutePath}");
            return;
        }
        try
        {
            // The address is one argument, never part of a command line.
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            log.Error($"Could not open a browser: {e.Message}");
        }
    }

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception) { return false; }
    }
}
