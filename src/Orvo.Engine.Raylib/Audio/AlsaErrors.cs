using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvo.Engine.Raylib.Audio;

/// <summary>
/// ALSA prints every failed probe of a missing sound card to standard error (some thirty lines when
/// there is none, as under a virtual display). Its error handler is process-wide, so one quiet handler
/// installed before the audio device is opened silences the native library's probes; our own line
/// says that audio is off.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this machine: nothing to silence.
        }
    }

    // The handler is variadic in C; the extra arguments are never read, which is safe in the C calling convention.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
