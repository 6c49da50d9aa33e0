using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>
/// Per-building facts on a building template's root, read by level start-up. A different type
/// from the <see cref="ReferenceManager.BuildingData"/> record; the two share only the name.
/// </summary>
public sealed class BuildingData : Component
{
    /// <summary>Number of guards in this building: the denominator of the document bar.</summary>
    public int buildingEnemies;

    /// <summary>Number of entrance lifts, 1 or 2; with 2 the player may arrive at "PlayerPos2".</summary>
    public int entranceLiftDoors = 1;

    /// <summary>Number of exit lifts (template data).</summary>
    public int exitLiftDoors = 1;

    public SceneObject wallsParent = null!;
    public SceneObject groundParent = null!;

    /// <summary>When true the building lets the player go at once, without the play button.</summary>
    public bool ActivePlayerInStart;

    protected override void Start()
    {
        if (!ActivePlayerInStart)
        {
            return;
        }

        GameManager.Instance!.isPlayBtnClicked = true;
        ReferenceManager.Instance!.playerData.gamePlayer.SetActive(true);
    }
}
