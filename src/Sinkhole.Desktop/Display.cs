namespace Sinkhole.Desktop;

/// <summary>Whether there is a display to open the game window on.</summary>
public static class Display
{
    /// <summary>On Linux an X11 or Wayland session (DISPLAY or WAYLAND_DISPLAY set); other systems always have one.</summary>
    public static bool Available() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
