namespace Dodgeball.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene when it activates.</summary>
    Single,

    /// <summary>The new scene is added after the loaded ones.</summary>
    Additive,
}
