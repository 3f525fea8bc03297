namespace Dodgeball.Engine.Scenes;

/// <summary>A scene file that cannot be read; the message names the file and the fault.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string fault, Exception? inner = null)
        : base("Scene file '" + file + "': " + fault, inner)
    {
        File = file;
        Fault = fault;
    }

    public string File { get; }
    public string Fault { get; }

    /// <summary>The first sentence of a parser's message: the rest repeats the position on a line of its own.</summary>
    public static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message.TrimEnd('.') : message[..cut];
    }
}
