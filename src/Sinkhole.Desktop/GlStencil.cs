using System.Runtime.InteropServices;

namespace Sinkhole.Desktop;

/// <summary>
/// The few stencil calls the openings need, which raylib does not offer. Where the system's OpenGL library cannot be
/// found they do nothing; a target without a stencil buffer (the halves of the split view) passes every stencil test,
/// so either way the picture is the same and only the saving is lost.
/// </summary>
internal static unsafe class GlStencil
{
    internal const uint StencilTest = 0x0B90, Always = 0x0207, Equal = 0x0202, Keep = 0x1E00, Replace = 0x1E01, StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> _enable = (delegate* unmanaged<uint, void>)Find("glEnable");
    private static readonly delegate* unmanaged<uint, void> _disable = (delegate* unmanaged<uint, void>)Find("glDisable");
    private static readonly delegate* unmanaged<uint, int, uint, void> _func = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> _op = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp");
    private static readonly delegate* unmanaged<uint, void> _mask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
    private static readonly delegate* unmanaged<int, void> _clearValue = (delegate* unmanaged<int, void>)Find("glClearStencil");
    private static readonly delegate* unmanaged<uint, void> _clear = (delegate* unmanaged<uint, void>)Find("glClear");

    public static bool Available => _enable != null && _disable != null && _func != null && _op != null && _mask != null
                                    && _clearValue != null && _clear != null;

    /// <summary>Empties the stencil of the target drawn to (with the frame's clearing, where it costs nothing more).</summary>
    public static void Clear()
    {
        if (!Available) return;
        _mask(0xFF);
        _clearValue(0);
        _clear(StencilBufferBit);
    }

    /// <summary>What is drawn from now on sets the stencil to 1 where it passes the depth test.</summary>
    public static void BeginMarking()
    {
        if (!Available) return;
        _enable(StencilTest);
        _mask(0xFF);
        _func(Always, 1, 0xFF);
        _op(Keep, Keep, Replace);
    }

    /// <summary>What is drawn from now on reaches only the pixels marked 1.</summary>
    public static void OnlyMarked()
    {
        if (!Available) return;
        _func(Equal, 1, 0xFF);
        _op(Keep, Keep, Keep);
    }

    /// <summary>What is drawn from now on sets the stencil back to 0 where it passes the depth test.</summary>
    public static void BeginUnmarking()
    {
        if (!Available) return;
        _func(Always, 0, 0xFF);
        _op(Keep, Keep, Replace);
    }

    public static void End()
    {
        if (!Available) return;
        _disable(StencilTest);
    }

    private static void* Find(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f))
                return (void*)f;
        return null;
    }
}
