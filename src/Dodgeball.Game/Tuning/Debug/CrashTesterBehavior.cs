using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Tuning.Debug;

/// <summary>Raises a test error on its first frame and then every 501st, to check that errors are reported.</summary>
public sealed class CrashTesterBehavior : Component, IUpdate
{
    public const string Message = "test exception please ignore";
    public const int FramesBetween = 500;

    public int updatesBeforeException;

    protected override void Start() => updatesBeforeException = 0;

    public void Update()
    {
        if (updatesBeforeException <= 0)
        {
            updatesBeforeException = FramesBetween;
            // Logged rather than thrown: the report must not depend on how the loop treats exceptions.
            Log.Error(Message);
            return;
        }
        updatesBeforeException--;
    }
}
