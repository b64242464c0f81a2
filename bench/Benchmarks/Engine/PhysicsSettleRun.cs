using System.Diagnostics;
using System.Numerics;
using Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks.Engine;

/// <summary>
/// dotnet run -c Release --project bench/Benchmarks -- physics
///
/// A plain timed run: 1,000 dynamic 2D boxes dropped in a grid onto a static floor, 500 fixed steps of
/// 20 ms (they land, pile up and settle). The engine's frame (body and object sync, the library's step,
/// the contact scan and a collision receiver on every box that reads its report) against the library
/// stepping the same world with no notifications. Both worlds are built side by side and stepped in
/// turn, one step each, so the machine's drift hits both alike; five rounds, the best counts. Prints the
/// time per step of each side over the whole run and over its settled second half, their ratios, and the
/// bytes allocated per notification once the pile has settled. Goal: at most 1.2 times the library's time
/// and no allocation per notification in steady state.
/// </summary>
public static class PhysicsSettleRun
{
    private const int Columns = 50;
    private const int Rows = 20;
    private const float Size = 20;
    private const float Gap = 4;
    private const int StepCount = 500;
    private const float StepSeconds = 0.02f;
    private const int Rounds = 5;

    public static void Run()
    {
        var library = new List<double[]>();
        var engine = new List<double[]>();
        var allocated = new List<(long Library, long Engine, long Notifications)>();
        for (int round = 0; round < Rounds; round++)
        {
            var (libraryTimes, engineTimes, steady, same) = RunRound();
            library.Add(libraryTimes);
            engine.Add(engineTimes);
            allocated.Add(steady);
            if (round == 0) Console.WriteLine($"same final positions: {same}");
        }
        Report("library", library);
        Report("engine", engine);
        double whole = Best(engine, 0, StepCount) / Best(library, 0, StepCount);
        double settled = Best(engine, StepCount / 2, StepCount) / Best(library, StepCount / 2, StepCount);
        Console.WriteLine($"engine / library: whole run {whole:F2}, settled half {settled:F2}");
        // The library allocates a little in its own step; what the engine adds on top is the notifications' cost.
        var (libraryBytes, engineBytes, notifications) = allocated[^1];
        Console.WriteLine($"settled half: {notifications:N0} notifications; bytes allocated: library {libraryBytes:N0}, " +
            $"engine {engineBytes:N0}; {(double)(engineBytes - libraryBytes) / Math.Max(1, notifications):F3} bytes per notification");
    }

    private static IEnumerable<(float X, float Y)> Grid()
    {
        for (int row = 0; row < Rows; row++)
        for (int column = 0; column < Columns; column++)
            yield return (60 + column * (Size + Gap) + (row % 2) * Gap, 200 + row * (Size + Gap));
    }

    private static (double[] Library, double[] Engine, (long, long, long) SteadyBytes, bool Same) RunRound()
    {
        var world = new World(Metres(Physics2D.DefaultGravity));
        world.CreateBody(new AVector2(3.6f, 11), 0, BodyType.Static).CreateRectangle(12, 0.4f, 1, AVector2.Zero);
        var plain = new List<Body>();
        foreach (var (x, y) in Grid())
        {
            var body = world.CreateBody(Metres(new Vector2(x, y)), 0, BodyType.Dynamic);
            body.CreateRectangle(Size / Physics2D.UnitsPerMeter, Size / Physics2D.UnitsPerMeter, 1, AVector2.Zero);
            plain.Add(body);
        }

        Runtime.Boot(new RuntimeOptions { FixedDeltaTime = StepSeconds });
        var floor = new SceneObject("floor") { Position = new Vector2(360, 1100) };
        floor.AddComponent<BoxShape2D>().Size = new Vector2(1200, 40);
        var boxes = new List<SceneObject>();
        var readers = new List<ReportReader>();
        foreach (var (x, y) in Grid())
        {
            var box = new SceneObject("box") { Position = new Vector2(x, y) };
            box.AddComponent<PhysicsBody2D>();
            box.AddComponent<BoxShape2D>().Size = new Vector2(Size, Size);
            readers.Add(box.AddComponent<ReportReader>());
            boxes.Add(box);
        }

        var libraryTimes = new double[StepCount];
        var engineTimes = new double[StepCount];
        long libraryBytes = 0, engineBytes = 0, heardAtHalf = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < StepCount; i++)
        {
            if (i == StepCount / 2) heardAtHalf = readers.Sum(r => r.Heard);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Step(StepSeconds);
            libraryTimes[i] = clock.Elapsed.TotalSeconds;
            long between = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Runtime.Step(StepSeconds);
            engineTimes[i] = clock.Elapsed.TotalSeconds;
            if (i < StepCount / 2) continue;
            libraryBytes += between - before;
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - between;
        }
        bool same = plain.Zip(boxes).All(p =>
            Vector2.Distance(Physics2D.UnitsPerMeter * new Vector2(p.First.Position.X, p.First.Position.Y), p.Second.Position) < 0.01f);
        return (libraryTimes, engineTimes, (libraryBytes, engineBytes, readers.Sum(r => r.Heard) - heardAtHalf), same);
    }

    private static AVector2 Metres(Vector2 units) => new(units.X / Physics2D.UnitsPerMeter, units.Y / Physics2D.UnitsPerMeter);

    private static double Best(List<double[]> rounds, int from, int to) =>
        rounds.Min(r => r[from..to].Sum()) / (to - from);

    private static void Report(string name, List<double[]> rounds)
    {
        Console.WriteLine($"{name,-8} per step: whole run {Best(rounds, 0, StepCount) * 1e3:F3} ms, " +
            $"falling half {Best(rounds, 0, StepCount / 2) * 1e3:F3} ms, settled half {Best(rounds, StepCount / 2, StepCount) * 1e3:F3} ms");
    }

    /// <summary>A receiver that reads what a game script would: the first contact's normal impulse.</summary>
    private sealed class ReportReader : Component, ICollisionReceiver2D
    {
        public long Heard;
        public float Impulse;

        void ICollisionReceiver2D.OnCollisionBegin(CollisionReport2D report) => Read(report);
        void ICollisionReceiver2D.OnCollisionStay(CollisionReport2D report) => Read(report);
        void ICollisionReceiver2D.OnCollisionEnd(CollisionReport2D report) => Read(report);

        private void Read(CollisionReport2D report)
        {
            Heard++;
            if (report.ContactCount > 0) Impulse += report.GetContact(0).NormalImpulse;
        }
    }
}
