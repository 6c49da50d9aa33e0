using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>
/// Callbacks that start in the same step arrive in the order their colliders were made, not in
/// the order the simulation's pair tables happen to hold them (those follow hash codes seeded
/// afresh in every process), so a seeded game plays out the same way in every process.
/// </summary>
public sealed class CallbackOrderTests
{
    private const int Count = 12;

    [Fact]
    public void Bodies_entering_a_zone_in_one_step_are_reported_in_the_order_they_were_made()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        ContactLog zone = f.Trigger("Zone", Vector3.Zero, new Vector3(8f, 2f, 8f)).AddComponent<ContactLog>();

        // Made in a scattered order of places, so that no order of the simulation's own (its tree,
        // its insertion order by position) lines them up by chance.
        for (int i = 0; i < Count; i++)
        {
            int place = (i * 5) % Count;
            Rigidbody body = f.DynamicBox(Name(i), new Vector3(-3f + (place % 4 * 2f), 0f, -2f + (place / 4 * 2f)), new Vector3(0.5f, 0.5f, 0.5f));
            body.UseGravity = false;
        }

        f.Steps(1);
        Assert.Equal(Expected("trigger-enter"), zone.Lines);

        zone.Clear();
        f.Steps(1);
        Assert.Equal(Expected("trigger-stay"), zone.Lines);
    }

    [Fact]
    public void A_body_landing_on_several_colliders_at_once_hears_of_them_in_the_order_they_were_made()
    {
        using var f = new PhysicsFixture();
        for (int i = 0; i < Count; i++)
        {
            int place = (i * 7) % Count;
            f.StaticBox(Name(i), new Vector3(-3f + (place % 4 * 2f), 0f, -2f + (place / 4 * 2f)), new Vector3(0.5f, 1f, 0.5f));
        }

        // A level plate resting on all the posts from its first step.
        Rigidbody plate = f.DynamicBox("Plate", new Vector3(0f, 0.7f, 0f), new Vector3(9f, 0.4f, 7f), mass: 5f);
        ContactLog log = plate.SceneObject.AddComponent<ContactLog>();

        Assert.True(f.StepUntil(() => log.Lines.Count >= Count, 20) >= 0, string.Join(", ", log.Lines));
        Assert.Equal(Expected("collision-enter"), log.Lines);

        log.Clear();
        f.Steps(1);
        Assert.Equal(Expected("collision-stay"), log.Lines);
    }

    private static string Name(int i) => $"Post{i:00}";

    private static List<string> Expected(string kind)
    {
        var lines = new List<string>(Count);
        for (int i = 0; i < Count; i++)
        {
            lines.Add($"{kind} {Name(i)}");
        }

        return lines;
    }
}
