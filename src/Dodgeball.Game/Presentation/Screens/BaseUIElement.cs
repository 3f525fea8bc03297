using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Presentation.Screens;

/// <summary>An interface element with a size, made from a template under a parent.</summary>
public class BaseUIElement : BaseThing
{
    public RectTransform? myRectTransform;
    private bool _isSetup;

    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Copies the template at the origin under the parent, initialises the copy and, when asked, stretches it over the parent.</summary>
    public static T? Create<T>(T template, Transform parent, bool fitParent) where T : BaseUIElement
    {
        var copy = GameObject.Instantiate(template.GameObject, Vector3.Zero, Quaternion.Identity, null);
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalScale = Vector3.One;
        var element = copy.GetComponent<T>();
        if (element == null)
        {
            Log.Error("[BaseUIElement] Create but no " + typeof(T).Name + " on " + template.GameObject.Name);
            return null;
        }
        element.Init();
        if (fitParent)
            element.FitAllRoomOfContainer();
        return element;
    }

    public override void Init()
    {
        base.Init();
        if (_isSetup)
            return;
        _isSetup = true;
        myRectTransform ??= GetComponent<RectTransform>();
        if (myRectTransform == null)
            return;
        var rect = myRectTransform.Rect;
        Width = rect.Width;
        Height = rect.Height;
    }

    /// <summary>Anchors the rectangle to the whole parent, with no offsets.</summary>
    public virtual void FitAllRoomOfContainer()
    {
        var rect = myRectTransform ?? GetComponent<RectTransform>();
        if (rect == null)
            return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
