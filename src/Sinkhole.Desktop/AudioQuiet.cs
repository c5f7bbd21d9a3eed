using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>
/// Opens the audio device without letting the sound libraries fill the terminal on a machine with no sound: raylib's
/// own warnings are held back while the device opens and the ALSA library's error lines (dozens while it looks for a
/// card) are only counted; the game's log then gets one line about them.
/// </summary>
internal static unsafe class AudioQuiet
{
    /// <summary>What the sound library said while the device opened: how many lines, and the first of them.</summary>
    internal sealed class Report
    {
        private int _count;
        private string? _first;

        public void Note(string? file, int line, string? function, string? message)
        {
            if (Interlocked.Increment(ref _count) == 1)
                _first = $"{Path.GetFileName(file ?? "?")}:{line} {function}: {message?.Trim()}";
        }

        /// <summary>One log line for what was noted since the last call, or null when nothing was.</summary>
        public string? Take()
        {
            int count = Interlocked.Exchange(ref _count, 0);
            if (count == 0) return null;
            string first = _first ?? "";
            _first = null;
            return count == 1
                ? $"The sound library reported an error while opening the audio device: {first}"
                : $"The sound library reported {count} errors while opening the audio device (the first: {first}).";
        }
    }

    private static readonly Report _alsa = new();
    private static bool _handlerSet;

    /// <summary>Opens the device; true when sound can play.</summary>
    public static bool OpenDevice()
    {
        QuietAlsa();
        // Raylib reports a missing device as a warning; the caller logs it once in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (_alsa.Take() is { } line) Log.Info(line);
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// Points the ALSA library's error output at <see cref="_alsa"/>. The audio backend loads the same library by the
    /// same name, so the handler set here is the one it reports through; without the library there is nothing to do.
    /// </summary>
    private static void QuietAlsa()
    {
        if (_handlerSet || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) && !NativeLibrary.TryLoad("libasound.so", out lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        _handlerSet = setHandler(&OnAlsaError) == 0;
    }

    // ALSA's handler is variadic; the fixed arguments come first and are all this reads (the format's values are left
    // out, the format says enough).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try { _alsa.Note(Marshal.PtrToStringUTF8((nint)file), line, Marshal.PtrToStringUTF8((nint)function), Marshal.PtrToStringUTF8((nint)format)); }
        catch { /* never let an exception cross back into the C library */ }
    }
}
