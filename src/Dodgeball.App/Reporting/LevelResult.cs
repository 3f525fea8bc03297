using System.Text.Json.Serialization;

namespace Dodgeball.App.Reporting;

/// <summary>One level played to its end screen.</summary>
public sealed record LevelResult(
    [property: JsonPropertyName("scene")] int Scene,
    [property: JsonPropertyName("won")] bool Won,
    [property: JsonPropertyName("seconds")] float Seconds);
