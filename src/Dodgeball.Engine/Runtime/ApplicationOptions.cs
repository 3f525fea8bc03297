namespace Dodgeball.Engine.Runtime;

/// <summary>How an application runs: frame timing, its folders, its random seed and its error policy. Set once, at creation.</summary>
public sealed class ApplicationOptions
{
    /// <summary>Every frame lasts this long (seconds) when set; otherwise frames follow the wall clock.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>The persistent data folder (key-value store and files).</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>The folder of authored data (build list, scenes, tables).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The seed of the engine's own random draws (particles, synthesised noise).</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>When set, exceptions in components and routines are logged and the frame goes on.</summary>
    public bool CatchExceptions { get; init; } = true;

    /// <summary>The per-user data folder ("dodgeball" under local application data). It is only named, not created: whoever uses it makes it, so an unwritable home does not fail a run that names another folder.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "dodgeball");
}
