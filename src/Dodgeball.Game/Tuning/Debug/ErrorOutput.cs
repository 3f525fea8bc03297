using System.Diagnostics;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Tuning.Debug;

/// <summary>A fatal error of the generators: logged, then a break into the debugger when one is attached.</summary>
public static class ErrorOutput
{
    public static void error(string message)
    {
        Log.Error(message);
        if (Debugger.IsAttached)
            Debugger.Break();
    }
}
