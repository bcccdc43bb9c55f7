using System.IO.MemoryMappedFiles;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Twinlink.Leaderboard.Storage;

/// <summary>Top versions in the file <c>top-versions</c> beside the database: 1,024 counters of 8 bytes that every
/// server on the file maps into its memory, as SQLite maps its own <c>-shm</c> file. A board counts in the slot its
/// name hashes to (boards that share one only drop each other's copies more often), renames in slot 0. A read is one
/// load from shared memory, so a top read costs no statement, and a change one atomic add, seen by the next read in
/// any of them.</summary>
public sealed partial class SqliteLeaderboardStore : ITopVersions
{
    public const string TopVersionsFileName = "top-versions";

    private const int VersionSlots = 1024;

    private readonly TopVersionsMap _topVersions;

    public ValueTask<long> TopVersionAsync(string board) => ValueTask.FromResult(_topVersions[0] + _topVersions[Slot(board)]);

    public Task TopChangedAsync(string? board)
    {
        _topVersions.Increment(board is null ? 0 : Slot(board));
        return Task.CompletedTask;
    }

    /// <summary>The slot of <paramref name="board"/>, 1 to 1,023, by the FNV-1a hash of its name, the same in every
    /// process.</summary>
    private static int Slot(string board)
    {
        var hash = 2166136261u;
        foreach (var c in board) hash = (hash ^ c) * 16777619u;
        return (int)(1 + hash % (VersionSlots - 1));
    }

    /// <summary>The counters, read and written at their address: the accessor's own reads count a reference to the
    /// mapping each time, which cores reading at once contend for. The mapping is never undone by hand, so a request
    /// still running when the store is disposed cannot read memory that is gone: it goes with the last reference to
    /// the view, when nothing can read it any more.</summary>
    private sealed class TopVersionsMap : IDisposable
    {
        private readonly MemoryMappedViewAccessor _view;
        private readonly nint _start;
        private volatile bool _disposed;

        public TopVersionsMap(string connectionString)
        {
            var folder = Path.GetDirectoryName(new SqliteConnectionStringBuilder(connectionString).DataSource)!;
            using (var file = MemoryMappedFile.CreateFromFile(Path.Combine(folder, TopVersionsFileName), FileMode.OpenOrCreate, null,
                8 * VersionSlots, MemoryMappedFileAccess.ReadWrite))
                _view = file.CreateViewAccessor(0, 8 * VersionSlots);
            _start = _view.SafeMemoryMappedViewHandle.DangerousGetHandle() + (nint)_view.PointerOffset;
        }

        public long this[int slot]
        {
            get
            {
                var value = Volatile.Read(ref Cell(slot));
                GC.KeepAlive(_view);
                return value;
            }
        }

        /// <summary>Adds one to the counter of <paramref name="slot"/> in one locked instruction, which the cores of
        /// every process that maps the file see as one.</summary>
        public void Increment(int slot)
        {
            Interlocked.Increment(ref Cell(slot));
            GC.KeepAlive(_view);
        }

        private ref long Cell(int slot)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return ref Unsafe.AddByteOffset(ref Unsafe.NullRef<long>(), _start + 8 * slot);
        }

        public void Dispose() => _disposed = true;
    }
}
