namespace Dodgeball.Engine.Scenes;

/// <summary>
/// One scene of the build list: composed in code (no file) or read from a data file. A tool scene
/// (the engine's sandbox) can be opened by name but is not one of the game's scenes.
/// </summary>
public sealed record BuildListEntry(string Name, string? File, bool Tool = false);
