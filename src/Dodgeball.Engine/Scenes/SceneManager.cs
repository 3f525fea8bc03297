using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Scenes;

/// <summary>
/// The scenes of the application running on this thread, by their familiar names: part of the facade
/// that game code uses (with <see cref="Application.Current"/>), and what objects made by name
/// alone, found by name or copied without a parent go through. The engine's own objects and systems
/// use the application they were made in instead.
/// </summary>
public static class SceneManager
{
    private static SceneSystem S => Application.Current.Scenes;

    /// <summary>The application on this thread, that objects made by name alone belong to.</summary>
    internal static Application? App => Application.CurrentOrNull;

    internal static SceneSystem Current => S;

    /// <summary>Where objects made by name alone, and copies without a parent, go.</summary>
    internal static Scene? SceneForNewObjects => Application.CurrentOrNull?.Scenes.SceneForNewObjects;

    public static int SceneCount => S.SceneCount;
    public static int SceneCountInBuildSettings => S.SceneCountInBuildList;
    internal static Scene? ActiveScene => S.ActiveScene;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);
    internal static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    internal static Scene? GetSceneByBuildIndex(int index) => S.GetSceneByBuildIndex(index);
    internal static void SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static Scene LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(buildIndex, mode);
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static SceneUnloadOperation? UnloadSceneAsync(int buildIndex) => S.UnloadSceneAsync(buildIndex);
    public static SceneUnloadOperation? UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static SceneUnloadOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static string? PathOf(int buildIndex) => S.PathOf(buildIndex);
    public static void ReportFault(int buildIndex, string message) => S.ReportFault(buildIndex, message);
}
