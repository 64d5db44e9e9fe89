using RlTexture = Raylib_cs.Texture2D;

namespace Orvo.Engine.Raylib;

/// <summary>The renderer's copy of an engine texture on the GPU; disposing it (Texture2D.Release) queues the unload.</summary>
internal sealed class GpuTexture(RaylibRenderer owner, RlTexture handle, int version, bool mipmapped) : IDisposable
{
    public RaylibRenderer Owner { get; } = owner;
    public RlTexture Handle = handle;
    public int Version = version;
    public bool Mipmapped { get; } = mipmapped;
    public bool Released { get; private set; }

    public void Dispose()
    {
        if (Released) return;
        Released = true;
        Owner.QueueUnload(Handle.Id);
    }
}
