using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Presentation.Ambient;

/// <summary>
/// One colour mood of a scene: a snapshot per driven material, the fog and camera background
/// colours, and named colours for interface and sprite elements.
/// </summary>
[Serializable]
public sealed class AmbientMaterial
{
    [ThreadStatic] private static List<UIAmbientComponent>? _components;

    public string Tag = "";
    private readonly List<SerializeMaterial> _materials = new();
    private Color _fogColor;
    private Color _camColor;
    private readonly List<NamedColor> _colors = new();

    /// <summary>Snapshots the materials as they are now, with the scene's fog and the main camera's background.</summary>
    public AmbientMaterial(IReadOnlyList<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        for (var i = 0; i < materials.Count; i++)
            _materials.Add(new SerializeMaterial(materials[i]));
        var rendering = Application.CurrentOrNull?.Rendering;
        if (rendering != null)
            _fogColor = rendering.FogColor;
        var camera = Engine.Rendering.Camera.Main;
        if (camera != null)
            _camColor = camera.BackgroundColor;
    }

    public Color FogColor => _fogColor;

    public Color CameraColor => _camColor;

    public int MaterialCount => _materials.Count;

    public int ColorCount => _colors.Count;

    public SerializeMaterial GetMaterial(int index) => _materials[index];

    /// <summary>The first snapshot made from a material of the same shader, or −1.</summary>
    public int GetMaterialIndex(Material material)
    {
        for (var i = 0; i < _materials.Count; i++)
            if (_materials[i].ShaderName == material.Shader.Name)
                return i;
        return -1;
    }

    public NamedColor? GetNamedColor(string id)
    {
        for (var i = 0; i < _colors.Count; i++)
            if (_colors[i].ID == id)
                return _colors[i];
        return null;
    }

    public NamedColor? GetNamedColor(int index) => index >= 0 && index < _colors.Count ? _colors[index] : null;

    public Color GetColor(string id) => GetNamedColor(id)?.Color ?? Color.Black;

    public Color GetColor(int index) => GetNamedColor(index)?.Color ?? Color.Black;

    public void AddColor(NamedColor color) => _colors.Add(color);

    public void DelColor(NamedColor color) => _colors.Remove(color);

    public void SetFogColor(Color color)
    {
        _fogColor = color;
        ApplyFogColor();
    }

    public void ApplyFogColor()
    {
        var rendering = Application.CurrentOrNull?.Rendering;
        if (rendering != null)
            rendering.FogColor = _fogColor;
    }

    public void SetCameraColor(Color color)
    {
        _camColor = color;
        ApplyCameraColor();
    }

    public void ApplyCameraColor()
    {
        var camera = Engine.Rendering.Camera.Main;
        if (camera != null)
            camera.BackgroundColor = _camColor;
    }

    /// <summary>Every element of the scene whose colour name this step knows takes that colour.</summary>
    public void ApplyCustomColors()
    {
        if (Application.CurrentOrNull == null)
            return;
        var components = _components ??= new List<UIAmbientComponent>();
        components.Clear();
        GameObject.FindObjectsOfType(components, includeInactive: true);
        for (var i = 0; i < components.Count; i++)
        {
            var named = GetNamedColor(components[i].ColorID);
            if (named != null)
                components[i].SetColor(named.Color);
        }
        components.Clear();
    }

    /// <summary>Keeps one snapshot per listed material, in order, adding or dropping at the end.</summary>
    public void UpdateMaterialList(IReadOnlyList<Material> materials)
    {
        for (var i = _materials.Count; i < materials.Count; i++)
            _materials.Add(new SerializeMaterial(materials[i]));
        if (_materials.Count > materials.Count)
            _materials.RemoveRange(materials.Count, _materials.Count - materials.Count);
        CheckIntegrity(materials);
    }

    /// <summary>A snapshot that no longer matches its material (another shader or asset) is taken again.</summary>
    public void CheckIntegrity(IReadOnlyList<Material> materials)
    {
        for (var i = 0; i < _materials.Count && i < materials.Count; i++)
        {
            var snapshot = _materials[i];
            if (snapshot.ShaderName != materials[i].Shader.Name || snapshot.AssetName != materials[i].Name)
                _materials[i] = new SerializeMaterial(materials[i]);
        }
    }
}
