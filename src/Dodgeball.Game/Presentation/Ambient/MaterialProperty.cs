namespace Dodgeball.Presentation.Ambient;

/// <summary>A named value of a material snapshot.</summary>
[Serializable]
public class MaterialProperty
{
    protected string _name;

    public MaterialProperty(string name) => _name = name;

    public string Name => _name;
}
