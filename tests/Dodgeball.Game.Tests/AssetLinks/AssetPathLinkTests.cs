/*
 * Exercises a link that names a resource by path and type and loads it on demand. The fixture
 * registers one small texture under a path, and most tests build a link to it, then check the
 * returned object, the use count and the error log together, since misuse is reported as a null or
 * false result plus a logged message and not as an exception. Others check text files read from
 * the content folder, equality and text form, and the sprites that a canvas app provides.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Toolbox.AssetLinks;

namespace Dodgeball.Game.Tests.AssetLinks;

/// <summary>Links to loadable resources: load, count, release, type checks and integrity.</summary>
public sealed class AssetPathLinkTests : IDisposable
{
    private readonly CanvasApp _app = new(withCanvas: false);
    /// <summary>
    /// Two by two pixels of four bytes each make the 16 bytes. The tests compare by reference, so
    /// its content does not matter.
    /// </summary>
    private readonly Texture _texture = new("Popup", 2, 2, new byte[16]);

    public AssetPathLinkTests()
    {
        // The app has finished loading before the texture is registered, so the tests start from a
        // settled app.
        _app.StepUntilLoaded();
        GameResources.Register("Tutorial/Popup", _texture);
    }

    private AssetPathLink TextureLink()
    {
        var link = new AssetPathLink();
        link.SetAsResource("Tutorial/Popup", _texture, AssetType.Texture2D);
        return link;
    }

    /// <summary>
    /// Reads the log anew at each use, so it includes errors logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => _app.Log.Messages(LogLevel.Error);

    [Fact]
    public void Loading_twice_gives_the_same_asset_and_two_uses_and_one_unload_releases_it()
    {
        var link = TextureLink();
        var first = link.LoadTexture2D();
        Assert.Same(_texture, first);
        Assert.Same(first, link.LoadTexture2D());
        // The second load returns the object already held but still counts as a use.
        Assert.Equal(2, link.nbReferences);
        // One unload drops the object even though two uses were counted: the count falls to 1
        // while IsLoaded is already false. The count therefore does not keep the asset loaded.
        Assert.True(link.UnloadTexture2D(false));
        Assert.False(link.IsLoaded);
        Assert.Equal(1, link.nbReferences);
    }

    [Fact]
    public void Unloading_a_link_never_loaded_is_reported()
    {
        var link = TextureLink();
        // With no object held, the unload returns false and logs the link's own text, so the
        // message tells which link was meant.
        Assert.False(link.UnloadTexture2D(false));
        Assert.Contains("[AssetPathLink] Unload but objCreated is null ! " + link, Errors);
    }

    [Fact]
    public void A_texture_link_asked_for_a_material_is_a_mismatch_but_asked_for_a_sprite_loads_one()
    {
        var link = TextureLink();
        // The requested type is checked against the link's type, so a material is refused with
        // null and an error.
        Assert.Null(link.LoadMaterial());
        Assert.Contains("[AssetPathLink] checkLoadType types do not match! typeToCheck: Material real type: Texture2D, " + link, Errors);
        var sprite = link.Sprite;
        Assert.NotNull(sprite);
        Assert.Same(_texture, sprite!.Texture);
        // The sprite made around the texture is kept, so a second read gives the same one and not
        // a new wrapper.
        Assert.Same(sprite, link.Sprite);
        Assert.True(link.UnloadSprite(false));
        // Unloading the sprite also lets go of the texture it was made from.
        Assert.Null(link.objCreatedSource);
    }

    [Fact]
    public void An_empty_link_is_sound_and_a_link_without_a_path_is_not()
    {
        // A link that names no object has nothing to check, and reading its sprite gives null.
        Assert.True(new AssetPathLink().CheckIntegrity());
        Assert.Null(new AssetPathLink().Sprite);
        var link = new AssetPathLink { hasObject = true, nameObject = "Hand", typeAsset = AssetType.Sprite };
        Assert.False(link.CheckIntegrity());
        Assert.Contains("[AssetPathLink] checkLoadType Resource Load but no pathResources," + link, Errors);
        // With the path filled in, the first error no longer applies; the scene flag now
        // contradicts loading from resources and fails the check by itself.
        link.pathResources = "Sprites/Hand";
        link.isInOneScene = true;
        Assert.False(link.CheckIntegrity());
        Assert.Contains("[AssetPathLink] checkLoadType Resource Load but isInOneScene is true, " + link, Errors);
        Assert.Equal("Hand", link.SmallInfo);
        // While isInOneScene is set, Path does not give pathResources; a link without the flag
        // does.
        Assert.Equal("", link.Path);
    }

    [Fact]
    public void Text_files_of_the_content_folder_load_by_their_path_and_nothing_outside_it()
    {
        var link = new AssetPathLink();
        // The path has no extension. The asset passed in has empty text, so the text found below
        // can only come from the file.
        link.SetAsResource("data/sounds", new TextAsset("sounds", ""), AssetType.TextAsset);
        var text = link.Load(AssetType.TextAsset) as TextAsset;
        Assert.NotNull(text);
        Assert.Contains("Core_WindFeedback", text!.Text);
        Assert.True(link.Unload(AssetType.TextAsset, true, false));

        var outside = new AssetPathLink();
        // Next to the content folder, not in it.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Dodgeball.Game.Tests.deps.json")));
        outside.SetAsResource("../Dodgeball.Game.Tests.deps", new TextAsset("deps", ""), AssetType.TextAsset);
        // The file was just shown to exist, so null means that the path leading out of the folder
        // is refused, not that the file is missing.
        Assert.Null(outside.Load(AssetType.TextAsset));
        Assert.False(outside.IsLoaded);
    }

    [Fact]
    public void Links_are_equal_by_what_they_name_and_read_as_their_fields()
    {
        var a = TextureLink();
        var b = new AssetPathLink();
        b.Clone(a);
        Assert.Equal(a, b);
        // A clone starts equal; changing the type alone, with the same name and path, is enough to
        // make it differ.
        b.typeAsset = AssetType.Sprite;
        Assert.NotEqual(a, b);
        Assert.Equal("[AssetPathLink] nameObject: Popup (Texture2D) isInOneScene: False pathResources: Tutorial/Popup pathGlobal:  objCreated: NO hasObject: True", a.ToString());
        a.LoadTexture2D();
        Assert.Contains("objCreated: YES", a.ToString());
        Assert.Equal("Tutorial/Popup", a.Path);
    }

    [Fact]
    public void The_canvas_sprites_are_loadable_by_path()
    {
        // The class's own app has no canvas, so this test starts one that does before asking for a
        // canvas sprite.
        using var app = new CanvasApp();
        app.StepUntilLoaded();
        var link = new AssetPathLink();
        link.SetAsResource("Sprites/Hand", UISprite.Hand, AssetType.Sprite);
        Assert.Same(UISprite.Hand, link.LoadSprite());
    }

    public void Dispose() => _app.Dispose();
}
