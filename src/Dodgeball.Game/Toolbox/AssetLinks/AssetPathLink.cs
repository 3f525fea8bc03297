/*
 * Keeps the description of an asset apart from the loaded object, so a link can be stored and
 * compared while nothing is loaded. SetAsResource or Clone fills in the description, and
 * checkLoadType tests it before Load asks GameResources for the object. Load caches the result in
 * objCreated, which later loads return and the typed wrappers cast. Unload and UnloadTemplate
 * empty that cache, so the next load goes through GameResources again.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Toolbox.AssetLinks;

/// <summary>
/// A reference to an asset that is not kept in memory: its name, kind and path in the loadable
/// resources. The asset is loaded on first use, the uses are counted, and it is released on request.
/// </summary>
[Serializable]
public sealed class AssetPathLink : IEquatable<AssetPathLink>
{
    public bool isInOneScene;
    public bool hasObject;
    public string nameObject = "";
    public AssetType typeAsset;
    public string pathResources = "";
    public string pathGlobal = "";
    public int nbReferences;
    /// <summary>
    /// Not serialized, so a deserialized link starts unloaded and its first use loads the asset
    /// again.
    /// </summary>
    [NonSerialized] public object? objCreated;
    /// <summary>
    /// Set only when a sprite was built from a texture; Unload then releases this texture instead
    /// of the sprite.
    /// </summary>
    [NonSerialized] public object? objCreatedSource;

    public string NameObject => nameObject;
    public string PathResources => pathResources;
    public string PathGlobal => pathGlobal;
    public string Path => isInOneScene ? pathGlobal : pathResources;
    public bool IsLoadable => hasObject;
    public bool IsLoaded => objCreated != null;
    public string SmallInfo => hasObject ? nameObject : "noObject";

    public UISprite? Sprite
    {
        get
        {
            if (!hasObject)
                return null;
            // A cached sprite is returned without raising nbReferences; only access that goes
            // through Load counts.
            if (objCreated is UISprite loaded)
                return loaded;
            return LoadSprite();
        }
    }

    /// <summary>
    /// Stores the name and path but not objectLink itself. For a component, the name is that of its
    /// GameObject. An empty name is accepted here but makes checkLoadType fail later.
    /// </summary>
    public void SetAsResource(string pathResource, object objectLink, AssetType type)
    {
        isInOneScene = false;
        hasObject = true;
        nameObject = GameResources.NameOf(objectLink);
        typeAsset = type;
        pathResources = pathResource;
        pathGlobal = "";
    }

    /// <summary>
    /// Copies the description and the count. objCreated and objCreatedSource are not touched, so
    /// the two links do not come to share a loaded object here.
    /// </summary>
    public void Clone(AssetPathLink other)
    {
        isInOneScene = other.isInOneScene;
        hasObject = other.hasObject;
        nameObject = other.nameObject;
        typeAsset = other.typeAsset;
        pathResources = other.pathResources;
        pathGlobal = other.pathGlobal;
        nbReferences = other.nbReferences;
    }

    public object? Load(AssetType typeToLoad)
    {
        // The cached object is returned whatever typeToLoad says, without a type check. A wrapper
        // asking for another kind therefore gets null from its cast.
        if (objCreated != null)
        {
            nbReferences++;
            return objCreated;
        }
        if (!checkLoadType(typeToLoad, false))
            return null;
        object? asset;
        try
        {
            // GameResources throws InvalidCastException when the path holds another kind of asset,
            // which becomes a logged null. An empty path location gives null without a log.
            // Neither case raises the count.
            asset = GameResources.Load(pathResources, typeToLoad);
        }
        catch (InvalidCastException e)
        {
            Log.Error("[AssetPathLink] Load " + e.Message + ", " + this);
            return null;
        }
        if (asset == null)
            return null;
        objCreated = asset;
        // A sprite made from a texture releases the texture.
        if (typeToLoad == AssetType.Sprite && asset is UISprite { Texture: { } texture } && typeAsset != AssetType.Sprite)
            objCreatedSource = texture;
        nbReferences++;
        return asset;
    }

    public Material? LoadMaterial() => Load(AssetType.Material) as Material;
    public Texture? LoadTexture2D() => Load(AssetType.Texture2D) as Texture;
    public Engine.Audio.AudioClip? LoadAudioClip() => Load(AssetType.Audioclip) as Engine.Audio.AudioClip;
    public UISprite? LoadSprite() => Load(AssetType.Sprite) as UISprite;

    /// <summary>Releases the asset whatever the use count says (the count is kept for information).</summary>
    public bool Unload(AssetType typeToUnload, bool doUnloadUnusedAssets, bool isGenericUnload)
    {
        nbReferences--;
        if (!checkLoadType(typeToUnload, isGenericUnload))
            return false;
        if (objCreated == null)
        {
            Log.Error("[AssetPathLink] Unload but objCreated is null ! " + this);
            return false;
        }
        // Release only drops text files from the loaded cache; registered assets stay available at
        // their path.
        GameResources.Release(objCreatedSource ?? objCreated);
        objCreated = null;
        objCreatedSource = null;
        // This clears every text file loaded on the thread, including those that other links
        // obtained.
        if (doUnloadUnusedAssets)
            GameResources.UnloadUnusedAssets();
        return true;
    }

    public bool UnloadSprite(bool doUnloadUnusedAssets) => Unload(AssetType.Sprite, doUnloadUnusedAssets, false);

    public bool UnloadTexture2D(bool doUnloadUnusedAssets) => Unload(AssetType.Texture2D, doUnloadUnusedAssets, false);

    public bool UnloadTemplate(bool doUnloadUnusedAssets)
    {
        Log.Info("[AssetPathLink] UnloadTemplate " + this);
        // Templates are shared, so only a non-template object is destroyed. For a component, its
        // whole GameObject goes. The link drops its reference in either case.
        switch (objCreated)
        {
            case GameObject go when !go.IsTemplate:
                GameObject.Destroy(go);
                break;
            case Component c when !c.GameObject.IsTemplate:
                GameObject.Destroy(c.GameObject);
                break;
        }
        objCreated = null;
        objCreatedSource = null;
        if (doUnloadUnusedAssets)
            GameResources.UnloadUnusedAssets();
        return true;
    }

    public bool CheckIntegrity()
    {
        // A wholly blank link counts as valid and logs nothing. Once any of these fields is set,
        // the link must pass the generic check, which ignores the type.
        if (!hasObject && nameObject.Length == 0 && pathResources.Length == 0 && pathGlobal.Length == 0)
            return true;
        return checkLoadType(AssetType.None, true);
    }

    public bool checkLoadType(AssetType typeToCheck, bool isGenericCheck)
    {
        if (!hasObject)
            return Fail("[AssetPathLink] checkLoadType doesn't have object, ");
        if (string.IsNullOrEmpty(nameObject))
            return Fail("[AssetPathLink] checkLoadType obj is null!, ");
        // Sprite is accepted for any stored type because GameResources can build one from a
        // texture. With typeAsset Texture2D, asking for Sprite or Texture2D passes this test,
        // while Material fails and is logged.
        if (isGenericCheck || typeToCheck == AssetType.Sprite || typeToCheck == typeAsset)
        {
            if (string.IsNullOrEmpty(pathResources))
                return Fail("[AssetPathLink] checkLoadType Resource Load but no pathResources,");
            if (isInOneScene)
                return Fail("[AssetPathLink] checkLoadType Resource Load but isInOneScene is true, ");
            return true;
        }
        return Fail("[AssetPathLink] checkLoadType types do not match! typeToCheck: " + typeToCheck + " real type: " + typeAsset + ", ");
    }

    /// <summary>
    /// Paths and loaded state are left out: two links with the same name, type and flags are equal
    /// even if their paths differ. GetHashCode must combine these same fields.
    /// </summary>
    public bool Equals(AssetPathLink? other) =>
        other != null && other.hasObject == hasObject && other.nameObject == nameObject && other.isInOneScene == isInOneScene && other.typeAsset == typeAsset;

    public override bool Equals(object? obj) => Equals(obj as AssetPathLink);

    public override int GetHashCode() => HashCode.Combine(hasObject, nameObject, isInOneScene, typeAsset);

    public override string ToString() =>
        "[AssetPathLink] nameObject: " + nameObject + " (" + typeAsset + ") isInOneScene: " + (isInOneScene ? "True" : "False")
        + " pathResources: " + pathResources + " pathGlobal: " + pathGlobal + " objCreated: " + (objCreated != null ? "YES" : "NO")
        + " hasObject: " + (hasObject ? "True" : "False");

    /// <summary>
    /// Returns false so that a failed check can log and return in one statement.
    /// </summary>
    private bool Fail(string message)
    {
        Log.Error(message + ToString());
        return false;
    }
}
