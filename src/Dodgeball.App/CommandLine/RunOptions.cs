using Dodgeball.App.Capture;
using Dodgeball.Engine.Logging;

namespace Dodgeball.App.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? FixedDeltaTime { get; init; }
    public int? Seed { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    public MomentRequest? ScreenshotAt { get; init; }
    public string? ReportPath { get; init; }
    public bool Bot { get; init; }
    public bool Offline { get; init; }
    public string? CollectorUrl { get; init; }
    public string? Scene { get; init; }

    /// <summary>The game track (or note file) the music scene plays.</summary>
    public string? TrackPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Check every content file and scene, print the faults, and stop.</summary>
    public bool CheckContent { get; init; }
    /// <summary>The content folder to run from instead of the one shipped beside the executable.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>The level the run starts at; the saved level moves there.</summary>
    public int? StartLevel { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>The window library's own start-up lines too (--log-level debug).</summary>
    public bool LibraryLog { get; init; }

    /// <summary>A player build: release options and no admin screen.</summary>
    public bool Release { get; init; }
}
