using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvex.EngineRaylib;

/// <summary>
/// The ALSA library prints every failed lookup of a sound card to the console; the audio backend of the native
/// library loads it by name, so setting its error handler on the same library quiets it.
/// </summary>
internal static unsafe class NativeAudioLog
{
    private static bool s_done;

    public static void SilenceAlsa()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        if (NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // The handler is variadic in C; the arguments after the format are never read, which Linux's calling
    // conventions allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
