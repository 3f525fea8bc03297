namespace Dodgeball.Progress.Gamestats;

/// <summary>A listener of a statistic's value, called with the old and the new value before the new one is stored.</summary>
public delegate void OnInfoGamestatChanged(float oldValue, float newValue);
