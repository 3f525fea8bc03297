using Dodgeball.App.Capture;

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
}
