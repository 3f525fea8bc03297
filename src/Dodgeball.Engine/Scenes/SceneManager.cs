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

    /// <summary>The number of loaded scenes.</summary>
    public static int SceneCount => S.SceneCount;
    /// <summary>The number of the game's scenes in the build list (tool scenes not counted).</summary>
    public static int SceneCountInBuildSettings => S.SceneCountInBuildList;
    internal static Scene? ActiveScene => S.ActiveScene;
    /// <summary>The loaded scene at an index below <see cref="SceneCount"/>, in load order.</summary>
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);
    internal static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    internal static Scene? GetSceneByBuildIndex(int index) => S.GetSceneByBuildIndex(index);
    internal static void SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    /// <summary>Loads a scene at once in place of every loaded scene; throws when it cannot be loaded.</summary>
    public static Scene LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    /// <summary>Queues the load of a scene by build index; it runs over the following frames.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(buildIndex, mode);
    /// <summary>Queues the load of a scene by build-list name; a name not in the list throws.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    /// <summary>Queues the unload of the loaded scene with this build index; null (and an error logged) when none is loaded.</summary>
    public static SceneUnloadOperation? UnloadSceneAsync(int buildIndex) => S.UnloadSceneAsync(buildIndex);
    /// <summary>Queues the unload of the loaded scene of this name; null (and an error logged) when none is loaded.</summary>
    public static SceneUnloadOperation? UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    /// <summary>Queues the unload of a scene at the end of the frame; asking twice answers the same operation.</summary>
    public static SceneUnloadOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    /// <summary>The file of a build-list scene under the content folder, or null for a scene composed in code.</summary>
    public static string? PathOf(int buildIndex) => S.PathOf(buildIndex);
    /// <summary>Logs the fault of a build-list scene once a run, however often it is reported.</summary>
    public static void ReportFault(int buildIndex, string message) => S.ReportFault(buildIndex, message);
}
