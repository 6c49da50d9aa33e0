using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

/// <summary>
/// Shows the mission's document picture on the cards below it each time they appear: the picture
/// is chosen when a mission's first building starts, after the screens have been built.
/// </summary>
public sealed class MissionDocumentPictures : Component
{
    protected override void OnEnable()
    {
        ReferenceManager? refs = ReferenceManager.Instance;
        if (refs is null || refs.doucmentSprite.Length == 0)
        {
            return;
        }

        int picture = Math.Clamp(Preferences.GetInt(GameManager.documentSpriteNum), 0, refs.doucmentSprite.Length - 1);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<Image>() is { } card)
            {
                card.Sprite = refs.doucmentSprite[picture];
            }
        }
    }
}
