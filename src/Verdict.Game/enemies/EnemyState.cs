namespace Verdict.Game.enemies;

/// <summary>What a guard is doing. The values are fixed and compared by value.</summary>
public enum EnemyState
{
    None = 0,
    Patrol = 2,
    Alert = 5,
    Chase = 10,
    Confused = 15,
    Wait = 20,
    Shoot = 25,
}

/// <summary>How a guard walks its patrol route.</summary>
public enum EnemyPatrolType
{
    /// <summary>Walk the route to its end and back.</summary>
    Rewind = 0,

    /// <summary>Walk the route and start again from the first point.</summary>
    Loop = 2,

    /// <summary>Stand at the start point and turn to look at each point in turn.</summary>
    FacingOnly = 5,
}
