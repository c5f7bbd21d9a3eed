using System.Runtime.InteropServices;

namespace Sinkhole.Desktop;

/// <summary>
/// The user's locale name for the first launch's language. Unix desktops say it in LC_ALL / LC_MESSAGES / LANG; Windows
/// keeps it in the user's settings (the process runs without culture data, so it is asked for directly).
/// </summary>
internal static partial class SystemLocale
{
    public static string Name()
    {
        var fromEnvironment = Texts.SystemLocale();
        if (fromEnvironment.Length > 0 || !OperatingSystem.IsWindows()) return fromEnvironment;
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

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int GetUserDefaultLocaleName([Out] char[] buffer, int length);
}
