using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>A trigger marker placed on building templates; it has no behaviour of its own.</summary>
public sealed class RespwanPlayerOnTrigger : Component
{
}
