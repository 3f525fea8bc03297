namespace Dodgeball.Engine.Core;

/// <summary>Templates by name: the authored objects that scenes and code copy.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _templates.Keys;

    public void Register(string name, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate)
            throw new ArgumentException("Only templates can be registered: '" + template.Name + "' belongs to a scene", nameof(template));
        if (!_templates.TryAdd(name, template))
            throw new ArgumentException("A template named '" + name + "' is already registered", nameof(name));
    }

    public bool Contains(string name) => _templates.ContainsKey(name);

    public bool TryGet(string name, out GameObject template) => _templates.TryGetValue(name, out template!);

    public GameObject Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("No template named '" + name + "'");

    /// <summary>A copy of the named template in the loading or active scene.</summary>
    public GameObject Instantiate(string name, Transform? parent = null) => GameObject.Instantiate(Get(name), parent);
}
