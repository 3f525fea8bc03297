/*
 * Shifts a sprite sideways according to where its saved origin falls in the main camera's view.
 * SaveParalaxOriginPos must run first, as each update starts from that origin; DoUpdate then
 * repositions the sprite while it is visible and the current camera is orthographic.
 */
using System.Numerics;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Sprites;

/// <summary>A sprite that slides sideways with an orthographic camera, for depth layers.</summary>
public class ParalaxSprite : BaseSprite
{
    public float speedReducerX = 1f;
    public Vector3 posviewAtOrigin;
    public Vector3 posParalax;
    public float minScreenX;
    public float maxScreenX;
    public float fScreen;

    private Vector3 _posAtReset;

    public void SaveParalaxOriginPos()
    {
        _posAtReset = Transform.Position;
        posParalax = _posAtReset;
    }

    public override bool DoUpdate()
    {
        if (!IsVisible)
            return false;
        var cam = CoreGameManager.Instance?.cam?.CamCurrent;
        if (cam == null || !cam.Orthographic)
            return false;
        DoUpdateParalaxPosition();
        return true;
    }

    public void DoUpdateParalaxPosition()
    {
        var main = Engine.Rendering.Camera.Main;
        if (main == null)
            return;
        // Measured from the saved origin, not the current position, so the shift does not feed on
        // itself from frame to frame.
        var v = main.WorldToViewportPoint(_posAtReset);
        posviewAtOrigin = v;
        // Maps viewport X from -1..1 to 0..1, so the view's centre, 0.5, gives 0.75.
        fScreen = (v.X + 1f) * 0.5f;
        var scaleX = Transform.LocalScale.X;
        minScreenX = -Size * scaleX;
        maxScreenX = Size * scaleX + 1f;
        // Outside this range the sprite keeps its last position.
        if (fScreen < minScreenX || fScreen > maxScreenX)
            return;
        // The shift is zero at the right edge (fScreen 1) and grows leftwards: at the centre, with
        // orthographic size 5 and speedReducerX 1, it is 0.25 × 5 = 1.25.
        var x = _posAtReset.X + (1f - fScreen) * main.OrthographicSize * speedReducerX;
        posParalax.X = x;
        Position = new Vector3(x, posParalax.Y, posParalax.Z);
    }
}
