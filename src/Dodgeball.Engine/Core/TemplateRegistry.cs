namespace Dodgeball.Engine.Core;

/// <summary>Templates by name: the authored objects that scenes and code copy.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    /// <summary>The names registered so far, in no particular order.</summary>
    public IEnumerable<string> Names => _templates.Keys;

    /// <summary>Registers a template under a name; throws for an object that is not a template or a name already taken.</summary>
    public void Register(string name, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate)
            throw new ArgumentException("Only templates can be registered: '" + template.Name + "' belongs to a scene", nameof(template));
        if (!_templates.TryAdd(name, template))
            throw new ArgumentException("A template named '" + name + "' is already registered", nameof(name));
    }

    /// <summary>Whether a template of this name is registered.</summary>
    public bool Contains(string name) => _templates.ContainsKey(name);

    /// <summary>Looks up a template by name; false (and null) when none is registered under it.</summary>
    public bool TryGet(string name, out GameObject template) => _templates.TryGetValue(name, out template!);

    /// <summary>The template of this name; throws <see cref="KeyNotFoundException"/> when none is registered under it.</summary>
    public GameObject Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("No template named '" + name + "'");

    /// <summary>A copy of the named template in the loading or active scene.</summary>
    public GameObject Instantiate(string name, Transform? parent = null) => GameObject.Instantiate(Get(name), parent);
}
