using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Engine.Storage;
using Orvo.Host.State;

namespace Orvo.Bench.Storage;

/// <summary>
/// What one node advance writes (the previous node id in the key-value store, a host report row,
/// the host's reading position), on the real files, against the same writes to databases held in
/// memory, so the ratio is what reaching the disk adds.
/// </summary>
[MemoryDiagnoser]
public class NodeStorageBench
{
    private string dir = "";
    private KeyValueStore memoryStore = null!, fileStore = null!;
    private HostDatabase memoryHost = null!, fileHost = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        dir = Path.Combine(Path.GetTempPath(), "orvo-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        memoryStore = KeyValueStore.Open(":memory:");
        fileStore = KeyValueStore.Open(Path.Combine(dir, "records.db"));
        memoryHost = HostDatabase.Open(":memory:");
        fileHost = HostDatabase.Open(Path.Combine(dir, "host.db"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        memoryStore.Dispose(); fileStore.Dispose(); memoryHost.Dispose(); fileHost.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void Advance(KeyValueStore store, HostDatabase host)
    {
        var node = "c1_" + (n++ % 1000);
        store.SetString("bk_c1_last_node", node);
        host.AddReport("nx_chat_open", "{\"node\":\"" + node + "\"}");
        host.SetPosition("bk", "c1", node, 0);
    }

    [Benchmark(Baseline = true)]
    public void InMemory() => Advance(memoryStore, memoryHost);

    [Benchmark]
    public void OnDisk() => Advance(fileStore, fileHost);
}
