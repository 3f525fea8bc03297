namespace Dodgeball.Engine.Scenes;

/// <summary>One scene of the build list: composed in code (no file) or read from a data file.</summary>
public sealed record BuildListEntry(string Name, string? File);
