namespace Dodgeball.Engine.Scenes;

/// <summary>A scene file that cannot be read; the message names the file and the fault.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>A fault of a scene file; the message reads "Scene file 'FILE': FAULT".</summary>
    public SceneFileException(string file, string fault, Exception? inner = null)
        : base("Scene file '" + file + "': " + fault, inner)
    {
        File = file;
        Fault = fault;
    }

    /// <summary>The file at fault, as given to the reader.</summary>
    public string File { get; }
    /// <summary>What is wrong with it, without the file name.</summary>
    public string Fault { get; }

    /// <summary>The first sentence of a parser's message: the rest repeats the position on a line of its own.</summary>
    public static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message.TrimEnd('.') : message[..cut];
    }
}
