using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sinkhole.Desktop.Bench;

/// <summary>
/// Waits until the graphics driver has drawn everything sent so far (<c>glFinish</c>), so a bench can time the 3D part
/// and the UI of a frame with their own pixel work. Only the benches use it: a played frame never waits like this.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> _finish = Find();

    /// <summary>False where the system's OpenGL library could not be found (the benches then time without it).</summary>
    public static bool Available => _finish != null;

    public static void Wait()
    {
        Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
