namespace Sinkhole.Engine;

/// <summary>Per-user folders.</summary>
internal static class UserDirs
{
    internal static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") ?? "" : home;
    }

    /// <summary>The XDG base folder named by <paramref name="variable"/>, or home + <paramref name="fallbackUnderHome"/>.</summary>
    internal static string Xdg(string variable, string fallbackUnderHome) =>
        Xdg(Environment.GetEnvironmentVariable(variable), Home(), fallbackUnderHome);

    // Relative values are ignored, as the XDG base-directory rules say.
    internal static string Xdg(string? value, string home, string fallbackUnderHome) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine(home, fallbackUnderHome);
}
