using System.Runtime.InteropServices;
using Sinkhole.Game.Lang;

namespace Sinkhole.Desktop;

/// <summary>
/// The user's locale name for the first launch's language. Unix desktops say it in LC_ALL / LC_MESSAGES / LANG; Windows
/// keeps it in the user's settings (the process runs without culture data, so it is asked for directly), and macOS in
/// its global defaults, which an app started from the Finder gets no variable for.
/// </summary>
internal static partial class SystemLocale
{
    public static string Name()
    {
        var fromEnvironment = Texts.SystemLocale();
        if (fromEnvironment.Length > 0) return fromEnvironment;
        if (OperatingSystem.IsMacOS()) return MacLocale();
        if (!OperatingSystem.IsWindows()) return "";
        try
        {
            var buffer = new char[85]; // LOCALE_NAME_MAX_LENGTH
            int n = GetUserDefaultLocaleName(buffer, buffer.Length);
            return n > 1 ? new string(buffer, 0, n - 1) : "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private static string MacLocale()
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/defaults", "read -g AppleLocale")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return "";
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { p.Kill(); return ""; }
            return output.Result.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "";
        }
    }

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int GetUserDefaultLocaleName([Out] char[] buffer, int length);
}
