using System.Diagnostics;
using System.ComponentModel;

namespace Tessera;

/// <summary>
/// Registers Tessera with the Linux desktop as the handler of "qmv3d" links: a desktop entry in the
/// user's applications folder, made the default for the scheme with xdg-mime when it is there.
/// </summary>
public static class DesktopEntry
{
    public const string Switch = "--install-desktop-entry";
    public const string FileName = "tessera.desktop";
    public const string Scheme = "qmv3d";

    /// <summary>The user's applications folder: "$XDG_DATA_HOME/applications" or "~/.local/share/applications".</summary>
    public static string ApplicationsFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>The entry's text for a command line that starts this executable.</summary>
    public static string Text(string command) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Tessera\n" +
        "Comment=瓷砖空间铺贴设计\n" +
        $"Exec={command} %u\n" +
        "Terminal=false\n" +
        "Categories=Graphics;3DGraphics;\n" +
        $"MimeType=x-scheme-handler/{Scheme};\n";

    /// <summary>How the desktop starts this executable: the native launcher, or dotnet with the assembly.</summary>
    public static string Command()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, "tessera");
        if (File.Exists(launcher)) return Quote(launcher);
        return Quote(Environment.ProcessPath ?? "dotnet") + " " + Quote(Path.Combine(AppContext.BaseDirectory, "tessera.dll"));
    }

    // Desktop entry quoting: double quotes, with ", `, $ and \ escaped.
    private static string Quote(string path) =>
        "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$") + "\"";

    /// <summary>Writes the entry and asks the desktop to use it for the scheme; returns the entry's path.</summary>
    public static string Install()
    {
        var folder = ApplicationsFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path, Text(Command()));
        Run("xdg-mime", "default", FileName, $"x-scheme-handler/{Scheme}");
        Run("update-desktop-database", folder);
        return path;
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            process?.WaitForExit(10_000);
        }
        catch (Win32Exception)
        {
            Console.WriteLine($"{program} is not installed; the entry is written but not made the default.");
        }
    }
}
