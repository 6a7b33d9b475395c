using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brinzo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brinzo.Engine.Raylib;

/// <summary>
/// Sends what the native libraries print (raylib's trace lines, the sound library's complaints
/// about a missing card) to the game's log instead of the console, where they would mix with
/// the program's own output. Native callbacks cannot capture, so the log is held here; one
/// window per process.
/// </summary>
internal static unsafe class NativeChatter
{
    private static Log? s_log;

    public static void RouteTo(Log log)
    {
        s_log = log;
        RL.SetTraceLogCallback(&OnTrace);
        SilenceAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log == null) return;
        string message;
        try { message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { return; }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: log.Error(message); break;
            case TraceLogLevel.Warning: log.Warning(message); break;
            case TraceLogLevel.Info: log.Info(message); break;
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the fixed arguments come first and the caller cleans up, so a
    // handler that ignores the rest is safe. A machine without a sound card says so once, in the log.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&OnAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
