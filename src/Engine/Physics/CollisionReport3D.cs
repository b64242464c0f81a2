using System.Numerics;

namespace Engine;

/// <summary>
/// One contact point of a 3D collision, as the receiving side sees it, in metres. <see cref="Normal"/>
/// points from the other shape towards the receiving one; <see cref="Separation"/> is negative while the
/// shapes overlap; <see cref="Impulse"/> is the normal impulse that pushed the receiving side.
/// </summary>
public readonly record struct ContactSample3D(
    Vector3 Point,
    Vector3 Normal,
    float Separation,
    Vector3 Impulse,
    Shape3D ThisShape,
    Shape3D OtherShape);

/// <summary>
/// A 3D collision as one side sees it: the other shape, its body (null for a shape without one) and object,
/// the relative velocity, the total impulse and up to four contact points (none at the end). Filled by copy
/// after each step; see <see cref="ContactReport.Keep"/>.
/// </summary>
public sealed class CollisionReport3D : ContactReport
{
    private readonly ContactSample3D[] _contacts = new ContactSample3D[4];

    internal CollisionReport3D()
    {
    }

    public Shape3D Shape { get; private set; } = null!;

    public Shape3D OtherShape { get; private set; } = null!;

    public PhysicsBody3D? OtherBody { get; private set; }

    public SceneObject OtherObject => OtherShape.SceneObject;

    /// <summary>The receiving body's velocity less the other's, in metres a second.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The sum of the contact points' impulses.</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount { get; private set; }

    public ContactSample3D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return _contacts[index];
    }

    internal void Begin(Shape3D own, Shape3D other, Vector3 relativeVelocity)
    {
        Shape = own;
        OtherShape = other;
        OtherBody = other.AttachedBody;
        RelativeVelocity = relativeVelocity;
        Impulse = Vector3.Zero;
        ContactCount = 0;
    }

    internal void Add(in ContactSample3D contact)
    {
        _contacts[ContactCount++] = contact;
        Impulse += contact.Impulse;
    }
}
