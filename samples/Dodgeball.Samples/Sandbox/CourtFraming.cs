using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// Keeps the court in the band of the window that the canvas leaves free, whatever the window's
/// shape: whenever the window's size changes, the camera (its angle kept) moves so that the near
/// edge of the court sits just above the control panel and its far side just below the title,
/// backing off further when the court would otherwise be wider than the view.
/// </summary>
public sealed class CourtFraming : Component, ILateUpdate
{
    private int _width = -1;
    private int _height = -1;

    /// <summary>The middle of the court's near edge, on the floor.</summary>
    public Vector3 NearEdge { get; set; }

    /// <summary>The highest point on screen that must show: the middle of the far edge of what is framed, at its top.</summary>
    public Vector3 FarEdge { get; set; }

    /// <summary>Half the court's width at its near edge, walls included.</summary>
    public float HalfWidth { get; set; }

    /// <summary>What covers the top of the window.</summary>
    public RectTransform? Top { get; set; }

    /// <summary>What covers the bottom of the window.</summary>
    public RectTransform? Bottom { get; set; }

    /// <summary>Room left between the court and the canvas, as a share of the window.</summary>
    public float Margin { get; set; } = 0.015f;

    public int Reframes { get; private set; }

    public void LateUpdate()
    {
        var platform = Application.Current.Platform;
        if (platform.ScreenWidth == _width && platform.ScreenHeight == _height)
            return;
        _width = platform.ScreenWidth;
        _height = platform.ScreenHeight;
        Frame(GetComponent<Camera>());
    }

    private void Frame(Camera? camera)
    {
        if (camera == null || camera.Orthographic || _width <= 0 || _height <= 0)
            return;
        var low = Bottom != null ? (Bottom.ScreenRect.Y + Bottom.ScreenRect.Height) / _height : 0f;
        var high = Top != null ? Top.ScreenRect.Y / _height : 1f;
        low += Margin;
        high -= Margin;
        if (high - low < 0.2f)
            return;

        // With the angle fixed, a point's height on screen is linear in the camera's position along
        // its up and forward axes, so two points at two heights fix both.
        var rotation = Transform.Rotation;
        var up = rotation.Up();
        var forward = rotation.Forward();
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var kNear = (2f * low - 1f) * tan;
        var kFar = (2f * high - 1f) * tan;
        var aNear = Vector3.Dot(NearEdge, up);
        var bNear = Vector3.Dot(NearEdge, forward);
        var aFar = Vector3.Dot(FarEdge, up);
        var bFar = Vector3.Dot(FarEdge, forward);
        var alongForward = (kNear * bNear - kFar * bFar - aNear + aFar) / (kNear - kFar);
        // Too narrow a window: back off until the near corners fit across, the court low in the band.
        var fitAcross = bNear - HalfWidth / ((1f - 2f * Margin) * tan * camera.Aspect);
        alongForward = MathF.Min(alongForward, fitAcross);
        var alongUp = aNear - kNear * (bNear - alongForward);
        var right = rotation.Right();
        var sideways = Vector3.Dot(NearEdge, right);
        Transform.Position = right * sideways + up * alongUp + forward * alongForward;
        Reframes++;
    }
}
