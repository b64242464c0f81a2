using System.Collections.Concurrent;

namespace Framework.Core;

/// <summary>
/// Hands out numbered records and takes their numbers back for reuse, oldest release first. Safe for
/// several threads: the free numbers are a lock-free queue, the record list is locked on every access.
/// </summary>
public class DataPool<T>
{
    // The record type carries its own type parameter by name, as the game code refers to it.
#pragma warning disable CS0693
    public class Data<T>
#pragma warning restore CS0693
    {
        public int index;
        public T? data;
    }

    /// <summary>Fills (or replaces) a record as it is handed out, with the objects passed to <see cref="Get"/>.</summary>
    public delegate void Generator(ref Data<T> item, object[] objs);

    private readonly List<Data<T>> _dataPool = new();
    private readonly ConcurrentQueue<int> _dataIndexs = new();
    private readonly Generator? _generator;

    public DataPool(Generator? generator)
    {
        _generator = generator;
    }

    public Data<T> Get(params object[] objs)
    {
        if (!_dataIndexs.TryDequeue(out int index))
        {
            lock (_dataPool)
            {
                index = _dataPool.Count;
                _dataPool.Add(new Data<T> { index = index });
            }
        }
        Data<T> item;
        lock (_dataPool)
        {
            item = _dataPool[index];
        }
        _generator?.Invoke(ref item, objs);
        return item;
    }

    /// <summary>Returns the record's number for reuse; releasing a record twice is the caller's fault.</summary>
    public void Release(Data<T> item) => _dataIndexs.Enqueue(item.index);
}
