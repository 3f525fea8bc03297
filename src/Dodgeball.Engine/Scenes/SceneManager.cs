using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Scenes;

/// <summary>The scenes of the application running on this thread, by their familiar names.</summary>
public static class SceneManager
{
    private static SceneSystem S => Application.Current.Scenes;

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
