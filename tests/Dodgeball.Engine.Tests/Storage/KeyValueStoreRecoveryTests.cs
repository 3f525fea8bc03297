/*
 * Checks how KeyValueStore behaves when its file is unreadable, empty, blocked, capped in size,
 * removed or cut short, and pins the log lines it writes then. MakeBadFile and its helpers build
 * damaged files in other folders under the test's Root, and the first test lays them where the
 * store under test will look. Apart from the closing test, each test ends by opening a second
 * store on the files, because the first store's cache says nothing about the disk. All stores of a
 * test, helper stores included, log to the one sink in StoreTestFolder, so entry counts cover them
 * all and a test clears the sink when it needs a fresh count.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Engine.Tests.Storage;

public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// folder and an empty sink.
    /// </summary>
    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each member picks a branch of MakeBadFile. LogWithoutDatabase is served by the default
    /// branch, so a new member without a case of its own would quietly test an orphan log.
    /// </summary>
    public enum BadFile
    {
        Garbage,
        TinyGarbage,
        TruncatedToHalf,
        /// <summary>
        /// The SQLite header is 100 bytes long, so the 50 bytes kept still begin like a database
        /// but end before the header does.
        /// </summary>
        TruncatedInsideHeader,
        ForeignDatabase,
        FutureVersion,
        MissingTable,
        BadValueType,
        Directory,
        LogWithoutDatabase,
    }

    /// <summary>
    /// The second argument is the text expected inside the brackets of the log line. Bytes that do
    /// not start as a database give SQLite's error 26, while a cut database that still has its
    /// opening bytes gives error 11.
    /// </summary>
    [Theory]
    [InlineData(BadFile.Garbage, "SQLite Error 26: 'file is not a database'")]
    [InlineData(BadFile.TinyGarbage, "SQLite Error 26: 'file is not a database'")]
    [InlineData(BadFile.TruncatedToHalf, "SQLite Error 11: 'database disk image is malformed'")]
    [InlineData(BadFile.TruncatedInsideHeader, "SQLite Error 11: 'database disk image is malformed'")]
    [InlineData(BadFile.ForeignDatabase, "not a key-value store: application id 0")]
    [InlineData(BadFile.FutureVersion, "unsupported store version 2")]
    [InlineData(BadFile.MissingTable, "SQLite Error 1: 'no such table: entries'")]
    [InlineData(BadFile.BadValueType, "key 'coins' holds a text value under type 1")]
    [InlineData(BadFile.Directory, "it is a directory")]
    [InlineData(BadFile.LogWithoutDatabase, "journal files are left without their database")]
    public void An_unreadable_file_is_moved_aside_untouched_and_a_fresh_store_starts(BadFile kind, string fault)
    {
        // Runs before the store under test opens. Whatever the helper stores logged would break
        // the single-entry assertion below, so that assertion also requires the helpers to be
        // silent.
        var made = MakeBadFile(kind);
        // Does nothing in the Directory case, where MakeBadFile has already made the folder along
        // with the directory at the store's path.
        Directory.CreateDirectory(_folder.StoreFolder);
        foreach (var (name, bytes) in made)
            if (bytes != null)
                File.WriteAllBytes(Path.Combine(_folder.StoreFolder, name), bytes);

        // The inner scope closes this store before the reopening below, so that the second one
        // reads from the file.
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            // A log or shared-memory file keeps its suffix after the new name, so cutting four
            // characters turns "store.db.corrupt-X-wal" into "store.db.corrupt-X". Distinct then
            // leaves one name per bad store, even when only the log was there to move.
            var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.StoreFolder, "store.db.corrupt-*")
                .Select(p => p.EndsWith("-wal", StringComparison.Ordinal) || p.EndsWith("-shm", StringComparison.Ordinal) ? p[..^4] : p)
                .Distinct());
            Assert.Equal(
                $"[KeyValueStore] Store file '{_folder.StorePath}' could not be read ({fault}); moved aside to '{aside}', starting empty",
                Assert.Single(_folder.Sink.Entries).Message);
            Assert.Equal(LogLevel.Error, _folder.Sink.Entries[0].Level);

            // Nothing of the bad file is lost or changed: every piece is beside the new store, byte for byte.
            foreach (var (name, bytes) in made)
            {
                // For "store.db" the slice is empty and the piece is the aside path itself; for
                // "store.db-wal" it adds "-wal".
                var moved = aside + name["store.db".Length..];
                if (bytes == null)
                    Assert.True(File.Exists(Path.Combine(moved, "keep.txt")), moved);
                else
                    Assert.Equal(bytes, File.ReadAllBytes(moved));
            }

            Assert.True(store.IsFileOpen);
            // The orphan log and the bad-type database both held "coins", so this shows that
            // nothing is salvaged from a refused file.
            Assert.False(store.HasKey("coins"));
            store.SetInt("coins", 5);
            Assert.Equal(StoreFlushResult.Written, store.Flush());
        }
        // Drops the expected error, so that the last assertion covers only the reopening, which
        // must be silent although the moved file still lies beside the store.
        _folder.Sink.Clear();
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Empty(_folder.Sink.Entries);
    }

    /// <summary>The files to lay in the store folder; null bytes stand for a directory holding one file.</summary>
    private List<(string Name, byte[]? Bytes)> MakeBadFile(BadFile kind)
    {
        switch (kind)
        {
            case BadFile.Garbage:
                var garbage = new byte[5000];
                // A fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(garbage);
                return [("store.db", garbage)];
            case BadFile.TinyGarbage:
                return [("store.db", [1, 2, 3])];
            case BadFile.TruncatedToHalf:
            {
                var good = MakeValidStoreBytes();
                return [("store.db", good[..(good.Length / 2)])];
            }
            case BadFile.TruncatedInsideHeader:
                return [("store.db", MakeValidStoreBytes()[..50])];
            case BadFile.ForeignDatabase:
                // The SQL sets no application id, so it keeps SQLite's default of 0, the number
                // the expected fault reports.
                return [("store.db", MakeDatabaseBytes("CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);"))];
            case BadFile.FutureVersion:
                // The id matches here, so the refusal comes from the version: 2 where the other
                // made stores carry 1.
                return [("store.db", MakeDatabaseBytes("PRAGMA application_id = 1145195350; PRAGMA user_version = 2; CREATE TABLE entries (key TEXT);"))];
            case BadFile.MissingTable:
                // Id and version both pass, so the fault appears only when the entries table is
                // read.
                return [("store.db", MakeDatabaseBytes("PRAGMA application_id = 1145195350; PRAGMA user_version = 1; CREATE TABLE other (x);"))];
            case BadFile.BadValueType:
                // An ANY column in a STRICT table keeps a value's own type, so SQLite accepts the
                // text 'many' beside type 1 and leaves the mismatch for the store to find. The
                // sound row 'aaa' sorts before it in the primary key: one bad row condemns the
                // file even after a good one.
                return [("store.db", MakeDatabaseBytes(
                    "PRAGMA application_id = 1145195350; PRAGMA user_version = 1;" +
                    " CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID;" +
                    " INSERT INTO entries VALUES ('aaa', 1, 3), ('coins', 1, 'many');"))];
            case BadFile.Directory:
                // Creates the missing store folder as well. The null bytes returned tell the
                // caller that there is no file to write and that keep.txt is what to look for
                // afterwards.
                Directory.CreateDirectory(_folder.StorePath);
                File.WriteAllText(Path.Combine(_folder.StorePath, "keep.txt"), "x");
                return [("store.db", null)];
            default:
                return [("store.db-wal", MakeOrphanLog())];
        }
    }

    /// <summary>
    /// Writes 200 values of 100 characters, over 20,000 bytes, so that the file spans several pages
    /// and half of it is a real loss. The bytes are read after the store closes, as rows could
    /// otherwise still sit in the log.
    /// </summary>
    private byte[] MakeValidStoreBytes()
    {
        var path = Path.Combine(_folder.Root, "valid", "store.db");
        using (var store = KeyValueStore.Open(path))
        {
            for (var i = 0; i < 200; i++)
                store.SetString("key" + i, new string('v', 100));
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Builds a database with plain SQLite, to get content that KeyValueStore would not write.
    /// Without pooling, disposing the connection really closes the file, which can then be read
    /// here and deleted with the folder.
    /// </summary>
    private byte[] MakeDatabaseBytes(string sql)
    {
        var path = Path.Combine(_folder.Root, "made-" + Guid.NewGuid().ToString("N") + ".db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Gets a log with a flushed change in it. The store is abandoned instead of disposed because
    /// SQLite folds the log into the database and removes it when the last connection closes
    /// cleanly.
    /// </summary>
    private byte[] MakeOrphanLog()
    {
        var path = Path.Combine(_folder.Root, "orphan", "store.db");
        var store = KeyValueStore.Open(path);
        store.SetInt("coins", 1);
        store.Flush();
        store.Abandon();
        return File.ReadAllBytes(path + "-wal");
    }

    [Fact]
    public void An_empty_file_is_an_empty_store_and_is_kept()
    {
        // SQLite reads a zero-length file as an empty database: there is nothing to save from it.
        Directory.CreateDirectory(_folder.StoreFolder);
        File.WriteAllBytes(_folder.StorePath, []);
        // No Flush is called inside: closing the store writes the value.
        using (var store = KeyValueStore.Open(_folder.StorePath))
        {
            Assert.True(store.IsFileOpen);
            store.SetInt("coins", 3);
        }
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Empty(Directory.GetFileSystemEntries(_folder.StoreFolder, "store.db.corrupt-*"));
        Assert.Empty(_folder.Sink.Entries);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_values_in_memory_and_the_file_joins_them_once_it_can_be_opened()
    {
        // A plain file where the store's folder should be: the folder cannot be made.
        File.WriteAllText(_folder.StoreFolder, "in the way");
        // Open must not throw here. The store stays in use, without a file, until the explicit
        // Dispose further down.
        var store = KeyValueStore.Open(_folder.StorePath);
        var opened = Assert.Single(_folder.Sink.Entries);
        Assert.Equal(LogLevel.Error, opened.Level);
        Assert.StartsWith($"[KeyValueStore] Store file '{_folder.StorePath}' could not be opened (", opened.Message);
        Assert.EndsWith("); keeping values in memory until it can be written", opened.Message);
        Assert.False(store.IsFileOpen);

        store.SetInt("coins", 10);
        store.SetString("name", "Zoé");
        // The key is unknown to this store, yet the delete has to be remembered: the file found
        // later holds "stale", and the flush must remove it there.
        store.DeleteKey("stale");
        Assert.Equal(10, store.GetInt("coins"));
        Assert.Equal(StoreFlushResult.Failed, store.Flush());
        var failed = _folder.Sink.Entries[^1];
        Assert.StartsWith($"[KeyValueStore] Flush to '{_folder.StorePath}' failed (", failed.Message);
        Assert.EndsWith("); keeping the pending changes for the next flush", failed.Message);
        Assert.True(store.HasPendingChanges);

        // The way clears and a store file from an earlier run is found there: its keys join the cache, the
        // session's own changes win.
        File.Delete(_folder.StoreFolder);
        // This store can make the folder now, and its Dispose writes the three values while the
        // first store still has no file open.
        using (var earlier = KeyValueStore.Open(_folder.StorePath))
        {
            earlier.SetInt("coins", 1);
            earlier.SetInt("stale", 2);
            earlier.SetFloat("volume", 0.25f);
        }
        _folder.Sink.Clear();
        // This flush opens the file, merges and writes: "coins" stays 10 over the file's 1,
        // "stale" goes, and "volume" comes in from the file.
        Assert.Equal(StoreFlushResult.Written, store.Flush());
        Assert.True(store.IsFileOpen);
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.Equal(10, store.GetInt("coins"));
        Assert.False(store.HasKey("stale"));
        store.Dispose();

        // The same four checks against the disk, since those above could have been met by the
        // cache alone.
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Equal("Zoé", reopened.GetString("name"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.False(reopened.HasKey("stale"));
        Assert.Empty(_folder.Sink.Entries);
    }

    [Fact]
    public void A_flush_that_finds_the_disk_full_keeps_its_changes_and_writes_them_later()
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("level", 1);
        Assert.Equal(StoreFlushResult.Written, store.Flush());

        // Capping the file at its current size makes SQLite answer exactly as a full disk does.
        var connection = store.ConnectionForTests!;
        // The inner call runs first and its page count becomes the limit. SQLite holds this limit
        // per connection, so it must be set on the store's own one.
        Execute(connection, $"PRAGMA max_page_count = {Execute(connection, "PRAGMA page_count")}");
        store.SetInt("level", 2);
        // 50,000 characters need about 13 pages of 4096 bytes, which the cap refuses, while the
        // new level would fit in a page already there.
        store.SetString("replay", new string('r', 50_000));

        Assert.Equal(StoreFlushResult.Failed, store.Flush());
        Assert.Equal(
            $"[KeyValueStore] Flush to '{_folder.StorePath}' failed (SQLite Error 13: 'database or disk is full'); keeping the pending changes for the next flush",
            Assert.Single(_folder.Sink.Entries).Message);
        Assert.True(store.HasPendingChanges);
        Assert.Equal(2, store.GetInt("level"));

        // Nothing of the failed flush reached the file, not even the small change that fitted.
        using (var killed = KeyValueStore.Open(_folder.CopyAsKilled("killed")))
        {
            Assert.Equal(1, killed.GetInt("level"));
            Assert.False(killed.HasKey("replay"));
        }

        // Lifts the cap, so the same pending changes can go through without being set again.
        Execute(connection, "PRAGMA max_page_count = 1000000");
        Assert.Equal(StoreFlushResult.Written, store.Flush());
        // Abandon skips the closing flush, so what is read back was written by the Flush above.
        store.Abandon();
        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Equal(50_000, reopened.GetString("replay").Length);
    }

    [Fact]
    public void A_flush_after_the_file_was_removed_writes_every_value_again()
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        Assert.Equal(StoreFlushResult.Written, store.Flush());

        // The folder goes and a file takes its place: the new store file cannot be made yet.
        Directory.Delete(_folder.StoreFolder, recursive: true);
        File.WriteAllText(_folder.StoreFolder, "in the way");
        store.SetFloat("c", 3f);
        Assert.Equal(StoreFlushResult.Failed, store.Flush());
        // The order matters: the loss of the file is noticed first, then the attempt to make a new
        // one fails. The returned Failed covers both.
        Assert.Equal(
            $"[KeyValueStore] Store file '{_folder.StorePath}' disappeared; writing every value to a new file",
            _folder.Sink.Entries[0].Message);
        Assert.StartsWith($"[KeyValueStore] Flush to '{_folder.StorePath}' failed (", _folder.Sink.Entries[1].Message);
        Assert.Equal(2, _folder.Sink.Entries.Count);
        Assert.Equal("two", store.GetString("b"));

        File.Delete(_folder.StoreFolder);
        // "a" and "b" were flushed long ago and have no pending change, so the need to write every
        // value must outlast the failed attempt.
        Assert.Equal(StoreFlushResult.Written, store.Flush());
        store.Dispose();

        using var reopened = KeyValueStore.Open(_folder.StorePath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal("two", reopened.GetString("b"));
        Assert.Equal(3f, reopened.GetFloat("c"));
        // Still two entries: the flush that succeeded did not report the disappearance again.
        Assert.Equal(2, _folder.Sink.Entries.Count);
    }

    [Fact]
    public void Closing_with_a_flush_that_fails_says_the_changes_are_lost()
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        store.SetInt("a", 1);
        // Puts the file on disk first, so that the page count read below is that of a working
        // store.
        store.Flush();
        var connection = store.ConnectionForTests!;
        Execute(connection, $"PRAGMA max_page_count = {Execute(connection, "PRAGMA page_count")}");
        store.SetString("big", new string('b', 50_000));
        store.Dispose();
        Assert.Equal(
            $"[KeyValueStore] Closing '{_folder.StorePath}' with changes that could not be written; they are lost",
            _folder.Sink.Entries[^1].Message);
        // The closing line is the last of the two errors; the failed flush has logged its own
        // before it.
        Assert.Equal(2, Log.Current.ErrorCount);
    }

    /// <summary>Cuts of the log written by the second of two flushes, as a kill during that flush leaves it.</summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    [InlineData(0.99)]
    [InlineData(1.0)]
    public void A_kill_during_a_flush_leaves_either_the_whole_flush_or_none_of_it(double fractionWritten)
    {
        var store = KeyValueStore.Open(_folder.StorePath);
        for (var i = 0; i < 50; i++)
            store.SetInt("k" + i, i);
        Assert.Equal(StoreFlushResult.Written, store.Flush());
        // SQLite appends to the log, so this length marks where the frames of the second flush
        // begin.
        var logAfterFirst = new FileInfo(_folder.StorePath + "-wal").Length;

        // A flush large enough to span many log frames, changing, adding and deleting keys.
        for (var i = 0; i < 50; i++)
            store.SetInt("k" + i, 1000 + i);
        for (var i = 0; i < 300; i++)
            store.SetString("s" + i, new string('s', 200));
        store.DeleteKey("k7");
        Assert.Equal(StoreFlushResult.Written, store.Flush());
        var killed = _folder.CopyAsKilled("killed");
        store.Abandon();

        var logAfterSecond = new FileInfo(killed + "-wal").Length;
        // Guards the test itself: the second flush must add more than ten pages of 4096 bytes, or
        // the fractions would not cut inside a long run of frames.
        Assert.True(logAfterSecond > logAfterFirst + 10 * 4096, $"log {logAfterFirst} -> {logAfterSecond}");
        // With a log growing from 20,000 to 120,000 bytes, 0.3 cuts at 50,000. 0.0 leaves exactly
        // the first flush and 1.0 the whole log. SQLite honours a transaction only when its final
        // commit frame is there, so even 0.99 must give the old state.
        var cut = logAfterFirst + (long)((logAfterSecond - logAfterFirst) * fractionWritten);
        using (var log = new FileStream(killed + "-wal", FileMode.Open))
            log.SetLength(cut);

        using var reopened = KeyValueStore.Open(killed);
        var whole = fractionWritten == 1.0;
        for (var i = 0; i < 50; i++)
        {
            // "k7" is deleted by the second flush only, so it is absent when that flush is whole
            // and reads 7 otherwise.
            if (i == 7 && whole)
                Assert.False(reopened.HasKey("k7"));
            else
                Assert.Equal(whole ? 1000 + i : i, reopened.GetInt("k" + i));
        }
        for (var i = 0; i < 300; i++)
            Assert.Equal(whole, reopened.HasKey("s" + i));
        // A log cut short by a kill is normal recovery, not a bad file: nothing is reported.
        Assert.Empty(_folder.Sink.Entries);
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the statement yields no row.
    /// </summary>
    private static object? Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
