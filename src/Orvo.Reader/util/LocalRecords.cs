using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Storage;

namespace Orvo.Narrix.Util;

/// <summary>
/// The device's small per-book and per-chapter records, in one key-value file of the run's data
/// folder. The file opens on first use and belongs to the host's reading setup (it outlives one
/// reading); a host may name another one, tests use one in memory. The saved reading state never
/// goes here: the host keeps it. Used inside the loop's frames, what is set is written in one
/// transaction at most half a second later (a node advance sets several records).
/// </summary>
public static partial class LocalRecords
{
    public const string FileName = "records.db";

    /// <summary>The records of one host: the file they are kept in and the store, once opened.</summary>
    public sealed class Records : IDisposable
    {
        internal KeyValueStore? Store;
        internal string? Path;
        // The loop whose frames end by writing what they set.
        internal EngineLoop? FlushingLoop;

        public void Dispose()
        {
            Store?.Dispose();
            Store = null;
        }
    }

    private static Records Current => ReadingSession.Current.Setup.Get<Records>();

    /// <summary>The file the records are kept in (opened on next use); null goes back to the data folder's.</summary>
    public static void UseFile(string? filePath)
    {
        var records = Current;
        lock (records)
        {
            records.Dispose();
            records.Path = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
        }
    }

    /// <summary>Records that last until <see cref="Close"/>; for tests and tools that must leave no file.</summary>
    public static void UseMemory() => UseFile(":memory:");

    public static void Close()
    {
        var records = Current;
        lock (records) records.Dispose();
    }

    private static KeyValueStore Store
    {
        get
        {
            var records = Current;
            // Once open, and gathering for this frame's loop already, the store is handed out without a lock.
            if (Volatile.Read(ref records.Store) is { } open)
            {
                if (EngineLoop.TryCurrent is not { InFrame: true } running) return open;
                if (ReferenceEquals(records.FlushingLoop, running) && open.IsGatheringNow) return open;
            }
            lock (records)
            {
                var store = records.Store ??= KeyValueStore.Open(records.Path ?? System.IO.Path.Combine(ReadingSession.Current.DataFolder, FileName));
                if (EngineLoop.TryCurrent is { InFrame: true } loop) GatherFrame(records, store, loop);
                return store;
            }
        }
    }

    // Sets made in the loop's frames are held and written together once the oldest is half a second
    // old (at a frame's end, or by the store's timer), so a reader skipping through nodes commits
    // twice a second rather than at every node, and a kill loses at most that half second. Other
    // processes' writes are looked for once a frame.
    private static void GatherFrame(Records records, KeyValueStore store, EngineLoop loop)
    {
        if (!ReferenceEquals(records.FlushingLoop, loop))
        {
            records.FlushingLoop = loop;
            loop.AddSystem(FramePhase.EndOfFrame, "records.flush", () =>
            {
                KeyValueStore? open;
                lock (records) open = records.Store;
                open?.EndFrame();
            }, int.MaxValue);
        }
        store.BeginGather();
    }

    /// <summary>From now until <see cref="Flush"/>, what is set is held and written together (as in the loop's frames).</summary>
    public static void Gather() => Store.BeginGather();

    /// <summary>Writes what is held now, in one transaction.</summary>
    public static void Flush()
    {
        var records = Current;
        KeyValueStore? open;
        lock (records) open = records.Store;
        open?.Flush();
    }

    public static string GetString(string key, string defaultValue = "") =>
        Valid(key, "GetString") ? Store.GetString(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Valid(key, "GetInt") ? Store.GetInt(key, defaultValue) : defaultValue;

    public static bool SetString(string key, string? value) => Valid(key, "SetString") && Store.SetString(key, value ?? "");

    /// <summary>A string made only when the records are written (see <see cref="KeyValueStore.SetDeferred"/>).</summary>
    public static bool SetDeferred(string key, IDeferredText value) => Valid(key, "SetString") && Store.SetDeferred(key, value);

    public static bool SetInt(string key, int value) => Valid(key, "SetInt") && Store.SetInt(key, value);

    public static bool HasKey(string key) => Valid(key, "HasKey") && Store.HasKey(key);

    /// <summary>Deletes the key when it is stored; false when there was nothing to delete or it failed.</summary>
    public static bool DeleteKey(string key) => Valid(key, "DeleteKey") && Store.HasKey(key) && Store.DeleteKey(key);

    /// <summary>Forgets every record (tests and a reset of the reader).</summary>
    public static bool DeleteAll() => Store.DeleteAll();

    private static bool Valid(string? key, string operation)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error($"LocalRecords.{operation}: an empty key was refused.");
        return false;
    }
}
