using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dodgeball.Collector.Storage;

/// <summary>
/// The few SQLite calls made for every stored event, straight to the library that Microsoft.Data.Sqlite loads:
/// its wrapper counts a safe-handle reference and goes through an interface on every call, a measurable part of
/// the writer's time. The handles stay owned by their wrappers; these calls only borrow them.
/// </summary>
internal static unsafe partial class SqliteNative
{
    private const string Library = "e_sqlite3";

    /// <summary>SQLite copies the bound bytes before the call returns.</summary>
    private static readonly IntPtr Transient = new(-1);

    // These only copy into or out of a statement (at most a short lock of SQLite's allocator) and never call
    // back: no GC transition is needed.
    [LibraryImport(Library, EntryPoint = "sqlite3_bind_int64"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int BindInt64(IntPtr statement, int index, long value);

    [LibraryImport(Library, EntryPoint = "sqlite3_bind_double"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int BindDouble(IntPtr statement, int index, double value);

    [LibraryImport(Library, EntryPoint = "sqlite3_bind_null"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int BindNull(IntPtr statement, int index);

    [LibraryImport(Library, EntryPoint = "sqlite3_bind_text"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int BindText(IntPtr statement, int index, byte* text, int length, IntPtr destructor);

    [LibraryImport(Library, EntryPoint = "sqlite3_bind_blob"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int BindBlob(IntPtr statement, int index, byte* data, int length, IntPtr destructor);

    // Stepping does the database's work (and may wait for the disk): it keeps the ordinary transition.
    [LibraryImport(Library, EntryPoint = "sqlite3_step"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Step(IntPtr statement);

    [LibraryImport(Library, EntryPoint = "sqlite3_reset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Reset(IntPtr statement);

    [LibraryImport(Library, EntryPoint = "sqlite3_changes"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int Changes(IntPtr database);

    [LibraryImport(Library, EntryPoint = "sqlite3_last_insert_rowid"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long LastInsertRowId(IntPtr database);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_int64"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long ColumnInt64(IntPtr statement, int column);

    public static int BindText(IntPtr statement, int index, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* text = utf8)
        {
            // A null pointer would bind NULL: an empty text still needs an address.
            byte empty = 0;
            return BindText(statement, index, text == null ? &empty : text, utf8.Length, Transient);
        }
    }

    public static int BindText(IntPtr statement, int index, string text)
    {
        if (text.Length > 256)
        {
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                return BindText(statement, index, rented.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(text, rented)));
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        Span<byte> utf8 = stackalloc byte[256 * 3];
        return BindText(statement, index, utf8[..System.Text.Encoding.UTF8.GetBytes(text, utf8)]);
    }

    public static int BindBlob(IntPtr statement, int index, ReadOnlySpan<byte> data)
    {
        fixed (byte* bytes = data)
        {
            byte empty = 0;
            return BindBlob(statement, index, bytes == null ? &empty : bytes, data.Length, Transient);
        }
    }
}
