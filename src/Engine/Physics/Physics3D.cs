using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The 3D physics world, in metres with y up. Scene objects are 2D, so 3D bodies keep a pose of their own.
/// Stepped by the frame loop after the fixed updates of each fixed step, with the fixed step's length.
/// </summary>
public static class Physics3D
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private static World3D? _world;

    /// <summary>Metres a second squared; read at every step.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    internal static World3D World => _world ??= new World3D();

    internal static void Reset()
    {
        _world = null;
        Gravity = DefaultGravity;
    }

    internal static void Step(float seconds) => _world?.Step(seconds);

    internal static JVector ToNative(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 FromNative(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToNative(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion FromNative(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
