/*
 * Exercises a pool of indexed records, in which a get returns the record released longest ago or,
 * with none free, makes one with the next index. A generator given to the constructor runs on each
 * get, reused records included, and receives the record by reference together with the arguments
 * of the get. The last test drives one pool from eight threads.
 */
using Framework.Core;

namespace Framework.Tests.Foundation;

public class DataPoolTests
{
    [Fact]
    public void Released_indexes_are_reused_in_release_order_before_new_records()
    {
        var pool = new DataPool<string>(null);
        DataPool<string>.Data<string>[] first = [pool.Get(), pool.Get(), pool.Get()];
        Assert.Equal([0, 1, 2], first.Select(d => d.index));

        first[1].data = "kept";
        // Released as 1 then 0, so both a last-in-first-out pool and one that picks the lowest
        // index would return record 0 first and fail.
        pool.Release(first[1]);
        pool.Release(first[0]);

        var again = pool.Get();
        Assert.Same(first[1], again);
        Assert.Equal("kept", again.data); // a reused record keeps its data
        Assert.Same(first[0], pool.Get());
        Assert.Equal(3, pool.Get().index);
    }

    [Fact]
    public void The_generator_sees_the_objects_of_every_get_and_may_replace_the_record()
    {
        var seen = new List<object>();
        var pool = new DataPool<int>((ref DataPool<int>.Data<int> item, object[] objs) =>
        {
            seen.Add(objs[0]);
            item.data = (int)objs[0];
        });

        var a = pool.Get(7);
        pool.Release(a);
        var b = pool.Get(8);

        Assert.Same(a, b);
        Assert.Equal(8, b.data);
        Assert.Equal([7, 8], seen);

        var replacing = new DataPool<int>((ref DataPool<int>.Data<int> item, object[] _) =>
            item = new DataPool<int>.Data<int> { index = -1, data = 99 });
        // Index -1 proves that the caller receives the generator's replacement and not the pool's
        // own record.
        Assert.Equal((-1, 99), (replacing.Get().index, replacing.Get().data));
    }

    [Fact]
    public void Parallel_get_and_release_never_hand_one_record_to_two_holders()
    {
        const int Threads = 8, Rounds = 20_000;
        var pool = new DataPool<int[]>((ref DataPool<int[]>.Data<int[]> item, object[] _) => item.data ??= new int[1]);
        int clashes = 0;

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, _ =>
        {
            var held = new Queue<DataPool<int[]>.Data<int[]>>();
            for (int i = 0; i < Rounds; i++)
            {
                var item = pool.Get();
                // Element 0 is an in-use flag that travels with the record; a previous value of 1
                // means another holder still has it.
                if (Interlocked.Exchange(ref item.data![0], 1) != 0)
                {
                    Interlocked.Increment(ref clashes);
                }
                held.Enqueue(item);
                if (held.Count > 3)
                {
                    var done = held.Dequeue();
                    // The flag must be cleared before the release; afterwards another thread could
                    // already hold the record and count a false clash.
                    Volatile.Write(ref done.data![0], 0);
                    pool.Release(done);
                }
            }
            while (held.TryDequeue(out var done))
            {
                Volatile.Write(ref done.data![0], 0);
                pool.Release(done);
            }
        });

        Assert.Equal(0, clashes);
        // Every record is free again: a fresh round of gets hands each one out once. (How many records were
        // made is not bounded here: a get may miss a release that is still being queued, and make a new one.)
        var all = Enumerable.Range(0, Threads * 4).Select(_ => pool.Get()).ToList();
        // A record queued twice would show up here as a repeated index.
        Assert.Equal(all.Count, all.Select(d => d.index).Distinct().Count());
    }
}
