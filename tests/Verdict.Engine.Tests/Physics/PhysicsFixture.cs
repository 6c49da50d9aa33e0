using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>
/// A strict world driven one physics step per frame, with builders for the few shapes the tests
/// need. Each test makes its own, so tests run in parallel.
/// </summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(bool strict = true)
    {
        World = new World { StrictMode = strict };
    }

    public World World { get; }

    public PhysicsWorld Physics => World.Physics;

    /// <summary>A static slab whose top face lies at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, float size = 40f)
    {
        SceneObject floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return floor;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        SceneObject box = World.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    public SceneObject Trigger(string name, Vector3 position, Vector3 size)
    {
        SceneObject zone = StaticBox(name, position, size);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        SceneObject box = World.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        Rigidbody body = box.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public Rigidbody DynamicSphere(string name, Vector3 position, float radius = 0.5f)
    {
        SceneObject ball = World.CreateObject(name);
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return ball.AddComponent<Rigidbody>();
    }

    /// <summary>An upright character: a rotation-locked dynamic body with a capsule standing on its origin.</summary>
    public Rigidbody Character(string name, Vector3 feet, float radius = 0.3f, float height = 1.8f)
    {
        SceneObject character = World.CreateObject(name);
        character.Transform.Position = feet;
        CapsuleCollider capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        Rigidbody body = character.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        return body;
    }

    /// <summary>Runs <paramref name="count"/> frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(GameClock.FixedStep);
        }
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / GameClock.FixedStep));

    /// <summary>Steps until the condition holds; the number of steps taken, or -1 when it never did.</summary>
    public int StepUntil(Func<bool> condition, int maxSteps = 500)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition())
            {
                return i;
            }

            Steps(1);
        }

        return condition() ? maxSteps : -1;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records every physics message its object receives, as "kind other-name" lines, plus the collision records' data.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; } = [];

    public List<CollisionSnapshot> Collisions { get; } = [];

    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        Lines.Clear();
        Collisions.Clear();
    }

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"trigger-enter {other.Name}");

    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"trigger-stay {other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"trigger-exit {other.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Record("collision-enter", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("collision-stay", collision);

    protected internal override void OnCollisionExit(Collision collision) => Record("collision-exit", collision);

    private void Record(string kind, Collision collision)
    {
        Lines.Add($"{kind} {collision.Collider.Name}");
        Collisions.Add(new CollisionSnapshot(kind, collision.Collider, collision.ThisCollider, collision.Rigidbody, collision.Normal, collision.RelativeVelocity, collision.ContactCount, collision.Point));
    }
}

internal readonly record struct CollisionSnapshot(string Kind, Collider Other, Collider Own, Rigidbody? OtherBody, Vector3 Normal, Vector3 RelativeVelocity, int ContactCount, Vector3 Point);

/// <summary>Drives its body every FixedUpdate: a velocity for a dynamic body, a MovePosition for a kinematic one, or the transform for a body-less object.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity { get; set; }

    protected internal override void FixedUpdate()
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Transform.Position += Velocity * Time.DeltaTime;
        }
        else if (body.IsKinematic)
        {
            body.MovePosition(body.Position + (Velocity * Time.DeltaTime));
        }
        else
        {
            body.Velocity = new Vector3(Velocity.X, body.UseGravity ? body.Velocity.Y : Velocity.Y, Velocity.Z);
        }
    }
}
