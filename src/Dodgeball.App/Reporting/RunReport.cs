using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dodgeball.App.Reporting;

/// <summary>What a run did, written as JSON at exit.</summary>
public sealed class RunReport
{
    [JsonPropertyName("frames")] public int Frames { get; set; }
    [JsonPropertyName("levels_won")] public int LevelsWon { get; set; }
    [JsonPropertyName("levels_lost")] public int LevelsLost { get; set; }
    [JsonPropertyName("real_level")] public int RealLevel { get; set; }
    [JsonPropertyName("enemies_hit")] public int EnemiesHit { get; set; }
    [JsonPropertyName("player_hits_taken")] public int PlayerHitsTaken { get; set; }
    [JsonPropertyName("catches")] public int Catches { get; set; }
    [JsonPropertyName("enemy_catches")] public int EnemyCatches { get; set; }
    [JsonPropertyName("enemy_opening_throws")] public int EnemyOpeningThrows { get; set; }
    [JsonPropertyName("enemy_close_throws")] public int EnemyCloseThrows { get; set; }

    /// <summary>Points the player scored over the whole run.</summary>
    [JsonPropertyName("points")] public int Points { get; set; }

    /// <summary>Coins the matches gave.</summary>
    [JsonPropertyName("coins")] public int Coins { get; set; }

    /// <summary>Scene objects made during play (level loads excluded); pools should make it 0.</summary>
    [JsonPropertyName("objects_created_in_play")] public long ObjectsCreatedInPlay { get; set; }

    /// <summary>Each level played to its end, in order.</summary>
    [JsonPropertyName("levels")] public List<LevelResult> Levels { get; set; } = new();
    [JsonPropertyName("errors")] public int Errors { get; set; }
    [JsonPropertyName("warnings")] public int Warnings { get; set; }
    [JsonPropertyName("error_lines")] public List<string> ErrorLines { get; set; } = new();
    [JsonPropertyName("sim_ms_mean")] public double SimMsMean { get; set; }
    [JsonPropertyName("sim_ms_max")] public double SimMsMax { get; set; }
    [JsonPropertyName("sim_ms_p99")] public double SimMsP99 { get; set; }
    [JsonPropertyName("sim_ms_p999")] public double SimMsP999 { get; set; }

    /// <summary>After the first 120 frames (start-up): the dearest simulated frame, and how many took over 33 ms.</summary>
    [JsonPropertyName("sim_ms_max_after_warmup")] public double SimMsMaxAfterWarmup { get; set; }
    [JsonPropertyName("sim_frames_over_33ms")] public int SimFramesOver33Ms { get; set; }
    /// <summary>Drawing alone: the wait for the frame rate's next frame is left out.</summary>
    [JsonPropertyName("render_ms_mean")] public double RenderMsMean { get; set; }

    /// <summary>Draw calls per drawn frame (0 headless).</summary>
    [JsonPropertyName("draw_calls_mean")] public double DrawCallsMean { get; set; }
    [JsonPropertyName("alloc_bytes_per_frame")] public double AllocBytesPerFrame { get; set; }
    [JsonPropertyName("alloc_measured_frames")] public int AllocMeasuredFrames { get; set; }

    /// <summary>The same frames' allocations on the frame loop's thread alone (the network and event storage work elsewhere).</summary>
    [JsonPropertyName("alloc_thread_bytes_per_frame")] public double AllocThreadBytesPerFrame { get; set; }
    [JsonPropertyName("startup_ms")] public double StartupMs { get; set; }
    [JsonPropertyName("first_frame_ms")] public double FirstFrameMs { get; set; }

    /// <summary>From the start of the process (runtime start included) to the end of the first frame.</summary>
    [JsonPropertyName("process_first_frame_ms")] public double ProcessFirstFrameMs { get; set; }
    /// <summary>From the start of the process to the end of the first frame that shows the start screen (0: it never showed).</summary>
    [JsonPropertyName("start_screen_ms")] public double StartScreenMs { get; set; }

    /// <summary>When each start-up step ended, from the start of the process; the frames until the start screen showed are steps too.</summary>
    [JsonPropertyName("startup_steps")] public Dictionary<string, double> StartupSteps { get; set; } = new();
    [JsonPropertyName("wall_seconds")] public double WallSeconds { get; set; }
    [JsonPropertyName("simulated_seconds")] public double SimulatedSeconds { get; set; }
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("headless")] public bool Headless { get; set; }
    [JsonPropertyName("screenshot")] public string? Screenshot { get; set; }

    /// <summary>Values the game adds of its own.</summary>
    [JsonPropertyName("extra")] public Dictionary<string, object> Extra { get; set; } = new();

    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
    }
}
