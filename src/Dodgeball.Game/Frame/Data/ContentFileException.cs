namespace Dodgeball.Frame.Data;

/// <summary>
/// A content file that cannot be used. The message is one line naming the file, the place inside it
/// (empty for the file as a whole) and the fault.
/// </summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string file, string where, string fault, Exception? inner = null)
        : base(Describe(file, where, fault), inner)
    {
        File = file;
        Where = where;
        Fault = fault;
    }

    public string File { get; }
    public string Where { get; }
    public string Fault { get; }

    public static string Describe(string file, string where, string fault) =>
        "Content file '" + file + "'" + (where.Length == 0 ? "" : " at " + where) + ": " + fault;
}
