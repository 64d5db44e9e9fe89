using Orvo.Engine;
using Orvo.Engine.Storage;

// Usage: Orvo.StoreKillProbe <store file> <count>
// Sets "s{i}" = "value {i} ✓" and "n{i}" = i for i < count, prints "set", then blocks until killed.
Log.ConsoleEnabled = false;
var store = KeyValueStore.Open(args[0]);
var count = int.Parse(args[1]);
for (var i = 0; i < count; i++)
{
    store.SetString($"s{i}", $"value {i} ✓");
    store.SetInt($"n{i}", i);
}
Console.Out.WriteLine(store.IsWritable ? "set" : "failed");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
