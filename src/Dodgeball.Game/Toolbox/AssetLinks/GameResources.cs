using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Toolbox.AssetLinks;

/// <summary>
/// The game's loadable resources, by path: assets registered by code (sprites, textures, materials,
/// clips, meshes), the registered templates, and the text files of the content folder (paths
/// relative to it, with or without their extension). Text files are read on first load and kept
/// until released.
/// </summary>
public static class GameResources
{
    private static readonly string[] _textExtensions = { "", ".json", ".txt", ".csv" };

    [ThreadStatic] private static Dictionary<string, object>? _registered;
    [ThreadStatic] private static Dictionary<string, TextAsset>? _loadedTexts;

    private static Dictionary<string, object> Registered => _registered ??= new Dictionary<string, object>(StringComparer.Ordinal);

    private static Dictionary<string, TextAsset> LoadedTexts => _loadedTexts ??= new Dictionary<string, TextAsset>(StringComparer.Ordinal);

    /// <summary>Makes an asset loadable at a path (a later registration at the same path replaces it).</summary>
    public static void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        Registered[path] = asset;
    }

    public static bool IsRegistered(string path) => Registered.ContainsKey(path);

    /// <summary>Forgets every registered asset and loaded file (a new run on this thread).</summary>
    public static void Clear()
    {
        Registered.Clear();
        LoadedTexts.Clear();
    }

    /// <summary>The asset at a path as the kind asked, or null when nothing is there; an asset of another kind fails.</summary>
    public static object? Load(string path, AssetType type)
    {
        var found = Find(path, type);
        if (found == null)
            return null;
        var asset = As(found, type);
        if (asset == null)
            throw new InvalidCastException("The resource '" + path + "' is a " + found.GetType().Name + ", not a " + type);
        return asset;
    }

    /// <summary>Lets a loaded asset go: a file is read again on its next load.</summary>
    public static void Release(object asset)
    {
        if (asset is not TextAsset text)
            return;
        foreach (var pair in LoadedTexts)
        {
            if (!ReferenceEquals(pair.Value, text))
                continue;
            LoadedTexts.Remove(pair.Key);
            return;
        }
    }

    /// <summary>Lets every loaded file go; registered assets stay, as the game holds them anyway.</summary>
    public static void UnloadUnusedAssets() => LoadedTexts.Clear();

    /// <summary>The display name of an asset, for links pointed at it.</summary>
    public static string NameOf(object? asset) => asset switch
    {
        null => "",
        GameObject go => go.Name,
        Component c => c.GameObject.Name,
        AudioClip clip => clip.Name,
        Texture texture => texture.Name,
        Material material => material.Name,
        TextAsset text => text.Name,
        AnimationClip clip => clip.Name,
        _ => NameFromRegistry(asset),
    };

    private static object? Find(string path, AssetType type)
    {
        if (Registered.TryGetValue(path, out var asset))
            return asset;
        var app = Application.CurrentOrNull;
        if (app == null)
            return null;
        if (app.Templates.TryGet(path, out var template))
            return template;
        if (type is AssetType.TextAsset or AssetType.DefaultAsset or AssetType.None)
            return LoadText(app.Options.ContentRoot, path);
        return null;
    }

    private static object? As(object found, AssetType type) => type switch
    {
        AssetType.Sprite => found switch
        {
            UISprite sprite => sprite,
            Texture texture => UISprite.FromTexture(texture),
            _ => null,
        },
        AssetType.Texture2D => found as Texture,
        AssetType.Material => found as Material,
        AssetType.Audioclip => found as AudioClip,
        AssetType.TextAsset => found as TextAsset,
        AssetType.Mesh3D => found as Mesh,
        AssetType.Animation => found as AnimationClip,
        AssetType.AnimatorController => found as AnimatorController,
        AssetType.GameObject or AssetType.Template => found as GameObject ?? (found as Component)?.GameObject,
        _ => found,
    };

    private static TextAsset? LoadText(string contentRoot, string path)
    {
        if (LoadedTexts.TryGetValue(path, out var loaded))
            return loaded;
        var root = Path.GetFullPath(contentRoot);
        foreach (var extension in _textExtensions)
        {
            var file = Path.GetFullPath(Path.Combine(root, path + extension));
            // Resource paths never leave the content folder.
            if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                continue;
            var text = new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            LoadedTexts[path] = text;
            return text;
        }
        return null;
    }

    private static string NameFromRegistry(object asset)
    {
        foreach (var pair in Registered)
            if (ReferenceEquals(pair.Value, asset))
                return Path.GetFileName(pair.Key);
        return asset.ToString() ?? "";
    }
}
