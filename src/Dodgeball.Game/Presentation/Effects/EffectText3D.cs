/*
 * Drives a pooled world text that rises and fades during one run of an effect. The positional Init
 * inherited from SpecialEffect sets the start point and the clock, so it has to run before
 * SetupFly, which supplies text, colour and offset and places the first frame. From then on
 * DoUpdate lets the base advance the clock and repeats the placement through ApplyFrame.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Effects;

/// <summary>A text in the world that rises and fades along its curves over the run's stop delay.</summary>
public class EffectText3D : SpecialEffect
{
    public WorldText? txt3DFlying;
    public AnimationCurve curveTxtAlpha = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve curveMoveUpDown = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float factorUpDown = 1f;

    [NonSerialized] private bool _isBillboard;
    [NonSerialized] private Color _colUpdate = Color.White;
    [NonSerialized] private Vector3 _offsetFixed;
    [NonSerialized] private bool _isFollowChar;
    [NonSerialized] private float _fontSizeInit;

    public bool IsBillboard { get => _isBillboard; set => _isBillboard = value; }

    /// <summary>The rise above the start point at this moment of the run.</summary>
    public Vector3 OffsetMoveMe => Vector3.UnitY * factorUpDown * curveMoveUpDown.Evaluate(Progress);

    public override void Init()
    {
        base.Init();
        txt3DFlying ??= GetComponentInChildren<WorldText>(true);
        _fontSizeInit = txt3DFlying?.Size ?? 0f;
    }

    public void SetupFly(string txtToShow_, bool isFollowChar_, Color color, Vector3 offset, bool isBillboard_)
    {
        if (txt3DFlying != null)
        {
            txt3DFlying.Text = txtToShow_;
            // Undoes a SetFontSize from an earlier run of this pooled copy, so a custom size must
            // be set after this call.
            txt3DFlying.Size = _fontSizeInit;
        }
        _isFollowChar = isFollowChar_;
        _colUpdate = color;
        _offsetFixed = offset;
        _isBillboard = isBillboard_;
        ApplyFrame();
    }

    public void SetFontSize(float size)
    {
        if (txt3DFlying != null)
            txt3DFlying.Size = size;
    }

    public override bool DoUpdate()
    {
        // Also false when the return delay ran out during this update, so a copy already returned
        // is not moved.
        if (!base.DoUpdate())
            return false;
        ApplyFrame();
        return true;
    }

    private void ApplyFrame()
    {
        if (txt3DFlying != null)
            txt3DFlying.Color = _colUpdate.WithAlpha(curveTxtAlpha.Evaluate(EasedProgress));
        var from = _isFollowChar && CoreGameManager.Instance?.GameManagerSpecific is { } game ? game.PosChar : _posInit;
        // Halfway through a 1.3 s stop delay Progress is 0.5, so the default curve and factor add
        // 0.5 to the offset.
        Transform.Position = from + _offsetFixed + OffsetMoveMe;
        if (_isBillboard && CoreGameManager.Instance?.cam?.CamCurrent is { } camera)
            Transform.Rotation = camera.Transform.Rotation;
    }
}
