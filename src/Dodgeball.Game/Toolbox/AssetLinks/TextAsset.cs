namespace Dodgeball.Toolbox.AssetLinks;

/// <summary>A text file of the content folder, read whole.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }

    public override string ToString() => Name;
}
