using System.Numerics;

namespace Verdict.Engine;

/// <summary>One point where two colliders touch.</summary>
/// <param name="Point">The contact point in world space (midway between the two surfaces).</param>
/// <param name="Normal">Unit normal out of the other collider, towards the receiving one.</param>
/// <param name="Separation">Distance between the surfaces; negative while they overlap.</param>
/// <param name="Impulse">Strength of the push the solver applied at this point in the last step, in newton-seconds.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float Impulse);

/// <summary>
/// What a component learns about a contact in <see cref="Component.OnCollisionEnter"/>,
/// <see cref="Component.OnCollisionStay"/> and <see cref="Component.OnCollisionExit"/>, from the
/// receiving side: "other" is always the collider that was touched.
/// </summary>
/// <remarks>
/// The engine reuses these objects from step to step so contacts cost no allocation: read what
/// you need inside the callback and copy it if you keep it. An exit reports no contact points.
/// </remarks>
public sealed class Collision
{
    private ContactPoint[] _contacts = new ContactPoint[4];

    internal Collision()
    {
    }

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiving side's own collider that made the contact.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The rigid body of the collider touched, or null when it is static geometry.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The touched collider's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The touched collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The tag of the touched collider's object.</summary>
    public string Tag => Collider.SceneObject.Tag;

    /// <summary>
    /// The receiving body's velocity relative to the touched one at the start of the step in which
    /// the contact was found (how fast this side ran into the other); its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Number of contact points (0 for an exit).</summary>
    public int ContactCount { get; private set; }

    /// <summary>The contact points.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    /// <summary>The first contact point's position, or the touched collider's position when there is none.</summary>
    public Vector3 Point => ContactCount > 0 ? _contacts[0].Point : Collider.Transform.Position;

    /// <summary>The first contact point's normal (out of the touched collider), or zero when there is none.</summary>
    public Vector3 Normal => ContactCount > 0 ? _contacts[0].Normal : Vector3.Zero;

    /// <summary>The total push the solver applied between the two in the last step, along the normals, in newton-seconds.</summary>
    public Vector3 Impulse
    {
        get
        {
            Vector3 sum = Vector3.Zero;
            for (int i = 0; i < ContactCount; i++)
            {
                sum += _contacts[i].Normal * _contacts[i].Impulse;
            }

            return sum;
        }
    }

    /// <summary>Contact point <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)ContactCount, nameof(index));
        return _contacts[index];
    }

    public override string ToString() => $"{ThisCollider?.Name} touching {Collider?.Name} ({ContactCount} points)";

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void ClearContacts() => ContactCount = 0;

    /// <summary>Lets go of the colliders and body of a contact that ended, so a record waiting in the pool keeps no unloaded scene alive.</summary>
    internal void Release()
    {
        ThisCollider = null!;
        Collider = null!;
        Rigidbody = null;
        RelativeVelocity = Vector3.Zero;
        ContactCount = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (ContactCount == _contacts.Length)
        {
            // Only a collider touching many triangles of a mesh gets here; the array then stays grown.
            Array.Resize(ref _contacts, _contacts.Length * 2);
        }

        _contacts[ContactCount++] = contact;
    }
}
