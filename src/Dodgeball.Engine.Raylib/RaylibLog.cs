using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dodgeball.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Routes raylib's own lines into the engine's log, filtered at raylib's level, so the console shows
/// them like every other line. The start-up chatter (raylib's info lines) shows only when asked for.
/// </summary>
public static unsafe class RaylibLog
{
    private static bool _installed;
    private static TraceLogLevel _level = TraceLogLevel.Warning;

    /// <summary>The lowest of raylib's lines that reach the log: warnings by default, its info lines when <paramref name="libraryInfo"/>.</summary>
    public static void Configure(LogLevel minimum, bool libraryInfo)
    {
        _level = libraryInfo ? TraceLogLevel.Info : minimum == LogLevel.Error ? TraceLogLevel.Error : TraceLogLevel.Warning;
        if (_installed)
            RL.SetTraceLogLevel(_level);
    }

    internal static void Install()
    {
        RL.SetTraceLogLevel(_level);
        if (_installed)
            return;
        _installed = true;
        RL.SetTraceLogCallback(&OnLine);
        AlsaQuiet.Install();
    }

    /// <summary>Whether a raylib line is the audio device's failure, which the audio device reports once itself.</summary>
    public static bool IsAudioDeviceFailure(string line) =>
        line.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal) || line.StartsWith("AUDIO: Device initialization failed", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)_level)
                return;
            var line = Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (IsAudioDeviceFailure(line))
                return;
            if (level >= (int)TraceLogLevel.Error)
                Log.Error("[raylib] " + line);
            else if (level == (int)TraceLogLevel.Warning)
                Log.Warning("[raylib] " + line);
            else
                Log.Info("[raylib] " + line);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
