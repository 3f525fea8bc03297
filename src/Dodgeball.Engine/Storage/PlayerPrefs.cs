using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Storage;

/// <summary>The key-value store of the application running on this thread, by its familiar names: part of the facade game code uses.</summary>
public static class PlayerPrefs
{
    private static KeyValueStore S => Application.Current.Store;

    /// <summary>The key's int, or the default when it holds none or a value of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    /// <summary>The key's float, or the default when it holds none or a value of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    /// <summary>The key's string, or the default when it holds none or a value of another type.</summary>
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    /// <summary>Sets the key to an int, kept in memory until <see cref="Save"/>.</summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>Sets the key to a float, kept in memory until <see cref="Save"/>.</summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    /// <summary>Sets the key to a non-null string, kept in memory until <see cref="Save"/>.</summary>
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>Whether the key holds a value of any type.</summary>
    public static bool HasKey(string key) => S.HasKey(key);
    internal static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Removes every key; the file is emptied at the next <see cref="Save"/>.</summary>
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes the pending changes to disk in one transaction; a failure is logged and the changes kept for the next save.</summary>
    public static void Save() => S.Flush();
}
