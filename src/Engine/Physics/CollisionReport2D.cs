using System.Numerics;

namespace Engine;

/// <summary>
/// One contact point of a 2D collision, as the receiving side sees it, in the scene's units.
/// <see cref="Normal"/> points from the other shape towards the receiving one; <see cref="Separation"/> is
/// negative while the shapes overlap; <see cref="RelativeVelocity"/> is the receiving body's velocity at the
/// point less the other's.
/// </summary>
public readonly record struct ContactSample2D(
    Vector2 Point,
    Vector2 Normal,
    float Separation,
    float NormalImpulse,
    float TangentImpulse,
    Vector2 RelativeVelocity);

/// <summary>
/// A 2D collision as one side sees it: its own and the other shape and body, the relative velocity and up to
/// two contact points (none at the end). Filled by copy after each step; see <see cref="ContactReport.Keep"/>.
/// </summary>
public sealed class CollisionReport2D : ContactReport
{
    private readonly ContactSample2D[] _contacts = new ContactSample2D[2];

    internal CollisionReport2D()
    {
    }

    public Shape2D Shape { get; private set; } = null!;

    public Shape2D OtherShape { get; private set; } = null!;

    /// <summary>The receiving shape's body; null for a shape without one (and, at the end, for one that left the world).</summary>
    public PhysicsBody2D? Body { get; private set; }

    public PhysicsBody2D? OtherBody { get; private set; }

    /// <summary>The receiving body's velocity less the other's, in units a second.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>False when the library left the contact out of this step's solving.</summary>
    public bool Enabled { get; private set; }

    public int ContactCount { get; private set; }

    public ContactSample2D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return _contacts[index];
    }

    internal void Begin(Shape2D own, Shape2D other, Vector2 relativeVelocity, bool enabled)
    {
        Shape = own;
        OtherShape = other;
        Body = own.AttachedBody;
        OtherBody = other.AttachedBody;
        RelativeVelocity = relativeVelocity;
        Enabled = enabled;
        ContactCount = 0;
    }

    internal void Add(in ContactSample2D contact) => _contacts[ContactCount++] = contact;
}
