using System.Diagnostics;

namespace Tamber.Platform;

/// <summary>
/// Where DejaVu Sans (regular and bold) lies on this machine. The window's text and the generated
/// pictures load the same files, so the pictures look the same with and without a window.
/// Looked up once; null when the font is not installed.
/// </summary>
public static class FontFiles
{
    private static readonly Lazy<(string? Regular, string? Bold)> found = new(Find);

    public static string? Regular => found.Value.Regular;

    /// <summary>The bold face, or the regular one when only that is installed.</summary>
    public static string? Bold => found.Value.Bold ?? found.Value.Regular;

    /// <summary>True when the bold file itself was found (else bold is made from the regular face).</summary>
    public static bool HasBoldFile => found.Value.Bold is not null;

    private static (string? Regular, string? Bold) Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders =
        {
            "/usr/share/fonts/truetype/dejavu",
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts/TTF",
            "/usr/share/fonts/truetype",
            "/usr/local/share/fonts",
            Path.Combine(home, ".local/share/fonts"),
            Path.Combine(home, ".fonts"),
            "/Library/Fonts",
            "C:/Windows/Fonts",
        };
        string? InFolders(string file)
        {
            foreach (var f in folders)
            {
                var p = Path.Combine(f, file);
                if (File.Exists(p)) return p;
            }
            return null;
        }
        var regular = InFolders("DejaVuSans.ttf") ?? FcMatch("DejaVu Sans:style=Book");
        var bold = InFolders("DejaVuSans-Bold.ttf") ?? FcMatch("DejaVu Sans:style=Bold");
        return (regular, bold);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", new[] { "--format=%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
