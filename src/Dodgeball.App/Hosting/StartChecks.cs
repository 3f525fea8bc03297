namespace Dodgeball.App.Hosting;

/// <summary>
/// What must hold before the game starts, each fault answered as one line that names the folder:
/// the data folder can be written, and the folders of the files the run writes exist or can be made.
/// </summary>
public static class StartChecks
{
    private const string ProbeName = ".write-check";

    /// <summary>Makes the data folder when missing and proves it writable; the fault in one line, or null.</summary>
    public static string? DataFolderFault(string folder)
    {
        try
        {
            if (File.Exists(folder))
                return "data folder '" + folder + "' is a file, not a folder";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ProbeName);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "data folder '" + folder + "' cannot be used: " + e.Message;
        }
    }

    /// <summary>Makes the folder that <paramref name="file"/> goes into; the fault in one line, or null.</summary>
    public static string? OutputFolderFault(string option, string? file)
    {
        if (file == null)
            return null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder))
            {
                if (File.Exists(folder))
                    return option + ": the folder '" + folder + "' is a file";
                Directory.CreateDirectory(folder);
            }
            if (Directory.Exists(file))
                return option + ": '" + file + "' is a folder, not a file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return option + ": the folder of '" + file + "' cannot be made: " + e.Message;
        }
    }
}
