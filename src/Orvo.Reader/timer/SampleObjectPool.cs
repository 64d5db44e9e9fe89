namespace Orvo.Timer;

/// <summary>A plain stack of reusable objects; it does not reset what is released into it.</summary>
public sealed class SampleObjectPool<T> where T : new()
{
    private readonly Stack<T> pool = new();

    public SampleObjectPool(int count)
    {
        for (var i = 0; i < count; i++) pool.Push(new T());
    }

    public int Count => pool.Count;

    public T Get() => pool.Count > 0 ? pool.Pop() : new T();

    public void Release(T obj)
    {
        if (obj is not null) pool.Push(obj);
    }
}
