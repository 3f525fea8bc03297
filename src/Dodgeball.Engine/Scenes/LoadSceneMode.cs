namespace Dodgeball.Engine.Scenes;

/// <summary>How a loaded scene joins the ones already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene when it activates.</summary>
    Single,

    /// <summary>The new scene is added after the loaded ones.</summary>
    Additive,
}
