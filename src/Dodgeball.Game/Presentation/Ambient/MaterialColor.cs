/*
 * Pairs a property name, fixed at construction, with a colour that stays editable.
 */
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Presentation.Ambient;

[Serializable]
public sealed class MaterialColor : MaterialProperty
{
    public Color Value;

    public MaterialColor(string name, Color value) : base(name) => Value = value;
}
