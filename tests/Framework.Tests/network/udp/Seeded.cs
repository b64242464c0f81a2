using CsCheck;

namespace Framework.Tests.Network.Udp;

/// <summary>
/// Random tests that run the same cases on every run: each case has a seed of its own, drawn from a fixed
/// stream, so a failure names a seed that reproduces it. The cases run in parallel.
/// </summary>
internal static class Seeded
{
    public static void Sample<T>(Gen<T> gen, Action<T> assert, int cases, ulong stream = 1)
    {
        Parallel.For(0, cases, i => gen.Sample(assert, iter: 1, threads: 1, seed: new PCG((uint)i, stream).ToString()));
    }
}
