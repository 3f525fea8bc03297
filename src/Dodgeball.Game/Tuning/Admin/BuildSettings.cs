using System.Runtime.CompilerServices;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Tuning.Admin;

/// <summary>What kind of build this run is, as the executable was told; one set per application.</summary>
public sealed class BuildSettings
{
    private static readonly ConditionalWeakTable<Application, BuildSettings> _byApplication = new();

    /// <summary>A player build: the options say release and the admin screen does not exist.</summary>
    public bool IsRelease { get; set; }

    public static BuildSettings For(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return _byApplication.GetValue(app, static _ => new BuildSettings());
    }
}
