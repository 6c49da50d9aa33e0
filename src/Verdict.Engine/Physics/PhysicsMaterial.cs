using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Surface properties of a collider: friction and bounciness. Changes take effect at the next
/// physics step, also for contacts already touching. One material may be shared by many colliders; each collider otherwise gets
/// its own the first time its <see cref="Collider.Material"/> is read.
/// </summary>
/// <remarks>
/// The simulation applies one friction coefficient per contact: the mean of
/// <see cref="StaticFriction"/> and <see cref="DynamicFriction"/> of each surface, combined by
/// <see cref="FrictionCombine"/> (the average by default, so a character whose friction is set to
/// 0 grips a 0.6 floor with 0.3). Both 0.6 is the default grip.
/// <para>A material with a <see cref="WallFriction"/> grips differently what it leans on than what it
/// stands on: a contact whose surface is steeper than <see cref="WallSlopeDegrees"/> (a wall, the
/// side of a crate, another character) has that friction, whatever the other surface's, so a
/// character's feet keep their grip on the floor while his shoulder slides along a wall.</para>
/// </remarks>
public sealed class PhysicsMaterial
{
    /// <summary>Friction of a collider with no material of its own.</summary>
    public const float DefaultFriction = 0.6f;

    /// <summary>
    /// A contact whose surface leans further than this from level counts as a wall for
    /// <see cref="WallFriction"/>; ramps and steps up to it count as floor.
    /// </summary>
    public const float WallSlopeDegrees = 60f;

    // Cosine of the wall slope: a contact normal whose vertical part is below it is a wall's.
    private static readonly float WallNormalMaxUp = MathF.Cos(WallSlopeDegrees * MathF.PI / 180f);

    private float _dynamicFriction = DefaultFriction;
    private float _staticFriction = DefaultFriction;
    private float _bounciness;
    private float _wallFriction = -1f;
    private PhysicsMaterialCombine _frictionCombine;
    private PhysicsMaterialCombine _bounceCombine;

    public PhysicsMaterial(string name = "material")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Friction while sliding, 0 (ice) or more.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a finite number.</exception>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => Set(ref _dynamicFriction, value, float.PositiveInfinity, nameof(DynamicFriction));
    }

    /// <summary>Friction at rest, 0 or more.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a finite number.</exception>
    public float StaticFriction
    {
        get => _staticFriction;
        set => Set(ref _staticFriction, value, float.PositiveInfinity, nameof(StaticFriction));
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0..1.</exception>
    public float Bounciness
    {
        get => _bounciness;
        set => Set(ref _bounciness, value, 1f, nameof(Bounciness));
    }

    /// <summary>
    /// The friction of every contact of this surface with a wall (see <see cref="WallSlopeDegrees"/>),
    /// 0 or more, whatever the wall's own material says; where both surfaces have one, the smaller
    /// counts. Null (the default): walls are gripped like everything else.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a finite number.</exception>
    public float? WallFriction
    {
        get => _wallFriction < 0f ? null : _wallFriction;
        set
        {
            if (value is not { } friction)
            {
                _wallFriction = -1f;
                return;
            }

            Set(ref _wallFriction, friction, float.PositiveInfinity, nameof(WallFriction));
        }
    }

    /// <summary>How this surface's friction combines with the other surface's.</summary>
    public PhysicsMaterialCombine FrictionCombine
    {
        get => _frictionCombine;
        set
        {
            CheckCombine(value);
            _frictionCombine = value;
        }
    }

    /// <summary>How this surface's bounciness combines with the other surface's.</summary>
    public PhysicsMaterialCombine BounceCombine
    {
        get => _bounceCombine;
        set
        {
            CheckCombine(value);
            _bounceCombine = value;
        }
    }

    internal float SolverFriction => (_dynamicFriction + _staticFriction) * 0.5f;

    public override string ToString() => Name;

    /// <summary>The contact's friction between two surfaces (null for the default material).</summary>
    internal static float CombinedFriction(PhysicsMaterial? a, PhysicsMaterial? b) => Combine(
        a?.SolverFriction ?? DefaultFriction,
        b?.SolverFriction ?? DefaultFriction,
        a?._frictionCombine ?? PhysicsMaterialCombine.Average,
        b?._frictionCombine ?? PhysicsMaterialCombine.Average);

    /// <summary>Whether either surface grips walls in a way of its own, so the contact's slope matters.</summary>
    internal static bool HasWallFriction(PhysicsMaterial? a, PhysicsMaterial? b) =>
        (a is not null && a._wallFriction >= 0f) || (b is not null && b._wallFriction >= 0f);

    /// <summary>Whether a contact normal (either way round) belongs to a wall rather than a floor or a ceiling.</summary>
    internal static bool IsWallNormal(Vector3 normal)
    {
        float length = normal.Length();
        return length > 1e-6f && MathF.Abs(normal.Y) < WallNormalMaxUp * length;
    }

    /// <summary>The friction of a contact against a wall, for a pair where <see cref="HasWallFriction"/> holds.</summary>
    internal static float CombinedWallFriction(PhysicsMaterial? a, PhysicsMaterial? b)
    {
        float first = a is { _wallFriction: >= 0f } ? a._wallFriction : float.PositiveInfinity;
        float second = b is { _wallFriction: >= 0f } ? b._wallFriction : float.PositiveInfinity;
        return MathF.Min(first, second);
    }

    /// <summary>The contact's bounciness between two surfaces.</summary>
    internal static float CombinedBounciness(PhysicsMaterial? a, PhysicsMaterial? b) => Combine(
        a?._bounciness ?? 0f,
        b?._bounciness ?? 0f,
        a?._bounceCombine ?? PhysicsMaterialCombine.Average,
        b?._bounceCombine ?? PhysicsMaterialCombine.Average);

    private static float Combine(float a, float b, PhysicsMaterialCombine modeA, PhysicsMaterialCombine modeB) =>
        (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB) switch
        {
            PhysicsMaterialCombine.Average => (a + b) * 0.5f,
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            _ => MathF.Max(a, b),
        };

    private static void CheckCombine(PhysicsMaterialCombine value)
    {
        if (!Enum.IsDefined(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "unknown combine rule");
        }
    }

    private void Set(ref float field, float value, float max, string name)
    {
        if (!(value >= 0f && value <= max) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, max == 1f ? "must lie in 0..1" : "must be a finite number of 0 or more");
        }

        field = value;
    }
}
