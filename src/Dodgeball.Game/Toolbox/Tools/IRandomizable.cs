namespace Dodgeball.Toolbox.Tools;

/// <summary>Something that can be drawn in a weighted choice; its weight is <see cref="RandomChance"/>.</summary>
public interface IRandomizable
{
    float RandomChance { get; }
}
