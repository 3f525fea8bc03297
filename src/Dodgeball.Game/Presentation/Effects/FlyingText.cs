/*
 * Lifts a world text a little each frame and lowers its alpha with age, then destroys its whole
 * object.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Presentation.Effects;

/// <summary>Moves a world text up while it fades, then removes it.</summary>
public sealed class FlyingText : Component, IUpdate
{
    public float Duration = 1.2f;
    public float Rise = 1.5f;
    private float _age;

    public void Update()
    {
        _age += Time.DeltaTime;
        // With the defaults this is 1.5 / 1.2 = 1.25 units per second, whatever the frame rate.
        Transform.Position += new Vector3(0f, Rise * Time.DeltaTime / Duration, 0f);
        var label = GetComponent<WorldText>();
        if (label != null)
            label.Color = label.Color with { A = Math.Clamp(1f - _age / Duration, 0f, 1f) };
        if (_age >= Duration)
            GameObject.Destroy(GameObject);
    }
}
