using Dodgeball.Engine.Logging;

namespace Dodgeball.Engine.Tests.Storage;

/// <summary>A temporary folder for one test's store files, and the log lines that test wrote.</summary>
public sealed class StoreTestFolder : IDisposable
{
    public StoreTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dodgeball-kv-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The store's folder is left missing so that every test also opens into a folder that must be made.
        StorePath = Path.Combine(Root, "saves", "store.db");
        Sink = new CapturingLogSink();
        Log.Current = new Logger();
        Log.Current.AddSink(Sink);
    }

    public string Root { get; }
    public string StorePath { get; }
    public string StoreFolder => Path.GetDirectoryName(StorePath)!;
    public CapturingLogSink Sink { get; }

    /// <summary>Copies the store files as they are on disk now, as a process killed at this moment leaves them.</summary>
    public string CopyAsKilled(string name)
    {
        var copy = Path.Combine(Root, name, "store.db");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(StorePath, copy);
        if (File.Exists(StorePath + "-wal"))
            File.Copy(StorePath + "-wal", copy + "-wal");
        return copy;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}
