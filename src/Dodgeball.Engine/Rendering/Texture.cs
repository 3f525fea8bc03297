namespace Dodgeball.Engine.Rendering;

/// <summary>An image in memory (RGBA, 8 bits per channel, rows from the top); backends upload it once.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Texture data must hold width x height RGBA pixels");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public object? BackendHandle { get; set; }
}
