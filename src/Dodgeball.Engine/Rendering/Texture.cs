namespace Dodgeball.Engine.Rendering;

/// <summary>An image in memory (RGBA, 8 bits per channel, rows from the top); backends upload it once.</summary>
public sealed class Texture
{
    /// <summary>A texture over <paramref name="rgba"/>, which it keeps (no copy); throws unless it holds <paramref name="width"/> x <paramref name="height"/> RGBA pixels, both more than 0.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Texture data must hold width x height RGBA pixels");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>A name for logs and tools.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA bytes, rows from the top; backends read them once when they upload.</summary>
    public byte[] Pixels { get; }
    /// <summary>A slot for the backend's uploaded copy; engine code leaves it alone.</summary>
    public object? BackendHandle { get; set; }
}
