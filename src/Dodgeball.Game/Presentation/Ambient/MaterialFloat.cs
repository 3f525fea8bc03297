/*
 * Pairs a property name, fixed at construction, with an editable number.
 */
namespace Dodgeball.Presentation.Ambient;

[Serializable]
public sealed class MaterialFloat : MaterialProperty
{
    public float Value;

    public MaterialFloat(string name, float value) : base(name) => Value = value;
}
