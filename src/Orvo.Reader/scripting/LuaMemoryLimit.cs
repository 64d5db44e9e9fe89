using System.Runtime.InteropServices;
using KeraLua;

namespace Orvo.Scripting;

/// <summary>
/// Counts the bytes a Lua state holds and, while a chapter call runs, refuses growth past the ceiling,
/// so that a script that doubles a string cannot take the machine's memory. Lua turns a refusal into
/// its own "not enough memory" error. Small requests get some slack past the ceiling: they may come
/// from the binding's own bookkeeping, and the budget hook stops the script soon after.
/// </summary>
internal sealed class LuaMemoryLimit
{
    private const long SmallRequest = 64 * 1024;
    private const long SmallSlack = 4L * 1024 * 1024;

    // One delegate for every state, never collected: a state closed by a finalizer still frees through it.
    private static readonly LuaAlloc Callback = Allocate;

    private readonly LuaAlloc original;
    private readonly IntPtr originalData;
    private GCHandle handle;

    public long Total;
    public long Ceiling;
    public int Armed;

    /// <summary>
    /// Bytes newly asked for since the outermost chapter call began. Building a 16 MB string over and
    /// over stays under the ceiling (each copy is collected) yet is C work the instruction count never
    /// sees; past <see cref="ChurnLimit"/> every further growth is refused.
    /// </summary>
    public long Churn;
    public long ChurnLimit = 64L << 20;

    /// <summary>The largest single block chapter code may ask for: bounds every string it builds, "..", too.</summary>
    public long MaxBlock = (16L << 20) + 4096;

    /// <summary>Called as the outermost chapter call begins.</summary>
    public void Arm()
    {
        if (Armed++ == 0) Churn = 0;
    }

    public void Disarm() => Armed--;

    private LuaMemoryLimit(LuaAlloc original, IntPtr originalData)
    {
        this.original = original;
        this.originalData = originalData;
    }

    public static LuaMemoryLimit Install(KeraLua.Lua state, long ceiling)
    {
        var data = IntPtr.Zero;
        var original = state.GetAllocFunction(ref data);
        var limit = new LuaMemoryLimit(original, data)
        {
            Ceiling = ceiling,
            Total = (long)state.GarbageCollector(LuaGC.Count, 0) * 1024 + state.GarbageCollector((LuaGC)4, 0),
        };
        limit.handle = GCHandle.Alloc(limit);
        var ud = GCHandle.ToIntPtr(limit.handle);
        state.SetAllocFunction(Callback, ref ud);
        return limit;
    }

    /// <summary>After the state is closed.</summary>
    public void Release()
    {
        if (handle.IsAllocated) handle.Free();
    }

    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var limit = (LuaMemoryLimit)GCHandle.FromIntPtr(ud).Target!;
        var oldSize = ptr == IntPtr.Zero ? 0 : (long)osize;
        var newSize = (long)nsize;
        if (newSize > oldSize && limit.Armed > 0)
        {
            var grow = newSize - oldSize;
            var after = limit.Total + grow;
            if (after > limit.Ceiling && (grow >= SmallRequest || after > limit.Ceiling + SmallSlack))
                return IntPtr.Zero;
            if (newSize > limit.MaxBlock) return IntPtr.Zero;
            if (grow >= SmallRequest && limit.Churn + grow > limit.ChurnLimit) return IntPtr.Zero;
            limit.Churn += grow;
        }
        var result = limit.original(limit.originalData, ptr, osize, nsize);
        if (newSize == 0) limit.Total -= oldSize;
        else if (result != IntPtr.Zero) limit.Total += newSize - oldSize;
        return result;
    }
}
