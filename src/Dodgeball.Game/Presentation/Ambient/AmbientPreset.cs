using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Presentation.Ambient;

/// <summary>
/// The colour moods of a scene: activating one writes its snapshots back into the live materials,
/// and sets the fog, the camera background and the named colours of interface elements. An authored
/// data asset; it sits on the object of its holder, like any other piece of authored data here.
/// </summary>
public sealed class AmbientPreset : Component
{
    public List<Material> Materials = new();
    public List<string> Tags = new();
    public List<AmbientMaterial> AmbientMaterials = new();

    public int AmbientCount => AmbientMaterials.Count;

    public void Active(int targetIndex) => Activate(GetAmbient(targetIndex));

    public void Active(string ambientTag) => Activate(GetAmbient(ambientTag));

    public void ApplyTo(Material material, int ambientIndex) => ApplyTo(material, GetAmbient(ambientIndex));

    public void ApplyTo(Material material, string ambientTag) => ApplyTo(material, GetAmbient(ambientTag));

    public AmbientMaterial? GetAmbient(int index) =>
        index >= 0 && index < AmbientMaterials.Count ? AmbientMaterials[index] : null;

    public AmbientMaterial? GetAmbient(string tag)
    {
        for (var i = 0; i < AmbientMaterials.Count; i++)
            if (AmbientMaterials[i].Tag == tag)
                return AmbientMaterials[i];
        return null;
    }

    public Color GetColor(int ambientIndex, string id) => GetColor(GetAmbient(ambientIndex), id);

    public Color GetColor(string ambientTag, string id) => GetColor(GetAmbient(ambientTag), id);

    public Color GetColor(AmbientMaterial? ambient, string id) => ambient?.GetColor(id) ?? Color.Black;

    /// <summary>Starts over with one step made from the materials as they are now.</summary>
    public void Init()
    {
        AmbientMaterials.Clear();
        AddStep();
    }

    public AmbientMaterial AddStep()
    {
        var step = new AmbientMaterial(Materials);
        AmbientMaterials.Add(step);
        return step;
    }

    public void RemoveCurrentStep(AmbientMaterial step) => AmbientMaterials.Remove(step);

    public void UpdateMaterialList()
    {
        for (var i = 0; i < AmbientMaterials.Count; i++)
            AmbientMaterials[i].UpdateMaterialList(Materials);
    }

    private void Activate(AmbientMaterial? step)
    {
        if (step == null)
            return;
        step.ApplyFogColor();
        step.ApplyCameraColor();
        step.ApplyCustomColors();
        for (var i = 0; i < Materials.Count && i < step.MaterialCount; i++)
            step.GetMaterial(i).ApplyTo(Materials[i]);
    }

    private static void ApplyTo(Material material, AmbientMaterial? step)
    {
        if (step == null)
            return;
        var index = step.GetMaterialIndex(material);
        if (index >= 0)
            step.GetMaterial(index).ApplyTo(material);
    }
}
