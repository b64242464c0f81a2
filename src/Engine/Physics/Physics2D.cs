using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// The 2D physics world, in the scene's units: positions in logical screen units with y down, velocities in
/// units a second. The library works in metres, <see cref="UnitsPerMeter"/> to the metre. Stepped by the
/// frame loop after the fixed updates of each fixed step, with the fixed step's length.
/// </summary>
public static class Physics2D
{
    public const float UnitsPerMeter = 100;

    /// <summary>9.81 m/s² downwards on the screen.</summary>
    public static readonly Vector2 DefaultGravity = new(0, 9.81f * UnitsPerMeter);

    private static World2D? _world;

    /// <summary>Units a second squared; read at every step.</summary>
    public static Vector2 Gravity { get; set; } = DefaultGravity;

    internal static World2D World => _world ??= new World2D();

    internal static void Reset()
    {
        _world = null;
        Gravity = DefaultGravity;
    }

    internal static void Step(float seconds) => _world?.Step(seconds);

    internal static AVector2 ToWorld(Vector2 units) => new(units.X / UnitsPerMeter, units.Y / UnitsPerMeter);

    internal static Vector2 ToUnits(AVector2 metres) => new(metres.X * UnitsPerMeter, metres.Y * UnitsPerMeter);
}
