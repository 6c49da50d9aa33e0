using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.world;

/// <summary>
/// A level set-up that instantiates one of the three buildings of <see cref="ReferenceManager.buildingData"/>
/// by the stored "currentLevelSubtasks", each time it is enabled; the first one also shows the
/// level-start popup.
/// </summary>
public sealed class LevelScript1 : Component
{
    protected override void OnEnable() => setUPLevel();

    /// <summary>Builds the building of the current subtask (0, 1 or 2) at the origin and records it as <see cref="GameManager.generatedLevel"/>; any other subtask builds nothing.</summary>
    public void setUPLevel()
    {
        int subtask = Preferences.GetInt(GameManager.CurrentLevelSubtasks);
        if (subtask is < 0 or > 2)
        {
            return;
        }

        GameManager? game = GameManager.Instance;
        if (subtask == 0)
        {
            game?.ActiveOrHideObject(UIManager.Instance?.levelStartPopup, true);
        }

        ReferenceManager.BuildingData[] buildings = ReferenceManager.Instance?.buildingData ?? [];
        ObjectTemplate? building = subtask < buildings.Length ? buildings[subtask]?.building : null;
        if (building is null)
        {
            Debug.LogError($"LevelScript1: no building template for subtask {subtask} in ReferenceManager.buildingData");
            return;
        }

        SceneObject level = World.Instantiate(building, Vector3.Zero, Quaternion.Identity);
        if (game is not null)
        {
            game.generatedLevel = level;
        }
    }
}
