using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.content.hud;

/// <summary>
/// The two animated groups of the end-of-building screen: the stack of documents that fans out
/// and is checked (revealing the evidence when the building's carrier was defeated), and the
/// burst of gems paid for a building or a mission. Clips key the children by name, as offsets
/// from the pose the builder gives them.
/// </summary>
public static class HudAnimations
{
    /// <summary>Documents on the end-of-building screen; the evidence card takes the fourth place (child 3).</summary>
    public const int DocumentCount = 5;

    public const int EvidenceIndex = 3;

    /// <summary>Gems in one burst.</summary>
    public const int GemCount = 10;

    public static readonly Vector2 CardSize = new(192f, 240f);

    /// <summary>How far apart the fanned-out cards stand.</summary>
    public const float FanPitch = 212f;

    private const float FanTime = 0.45f;

    // The untidy stack the documents rest in before the check starts.
    private static readonly float[] s_stackTurn = [-9f, 6f, -4f, 3f, 8f];

    public static string DocumentName(int index) => index == EvidenceIndex ? "Evidence" : "Document" + index;

    /// <summary>Where card <paramref name="index"/> rests in the stack (local to the group's centre).</summary>
    public static Vector2 StackPosition(int index) => new((index - 2) * 12f, (2 - index) * 4f);

    public static float StackTurn(int index) => s_stackTurn[index];

    /// <summary>Where card <paramref name="index"/> ends up once the stack has fanned out.</summary>
    public static Vector2 FanPosition(int index) => new((index - 2) * FanPitch, 0f);

    /// <summary>
    /// The check of a building whose evidence was taken: the stack fans out, every card is looked
    /// at in turn, then the evidence card is pulled to the front (event "setLastChildToEvidence"
    /// at 0.9 s), the bar gets its new mark ("PlayVibWhenEvidenceCollected" at 1.0 s) and the
    /// tap prompt comes up at the end ("activeTapButtonToCollectEvi").
    /// </summary>
    public static AnimatorController DocumentsWithEvidence()
    {
        var clip = new AnimationClip("DocumentsCheckWithEvidence", 2.2f);
        for (int i = 0; i < DocumentCount; i++)
        {
            string path = DocumentName(i);
            FanOut(clip, i);
            float look = 0.46f + (0.06f * i);
            clip.ScaleKey(path, 0f, 1f).ScaleKey(path, look, 1f).ScaleKey(path, look + 0.06f, 1.12f).ScaleKey(path, look + 0.12f, 1f);
            clip.ScaleKey(path, 0.9f, 1f);
            if (i == EvidenceIndex)
            {
                // The evidence steps out of the row to the middle, lifted and enlarged.
                Vector2 centre = new Vector2(0f, -8f) - StackPosition(i);
                clip.PositionKey(path, 0.9f, Offset(i, FanPosition(i))).PositionKey(path, 1.3f, new Vector3(centre, 0f));
                clip.ScaleKey(path, 1.3f, 1.18f);
            }
            else
            {
                clip.ScaleKey(path, 1.3f, 0.86f);
            }
        }

        clip.AddEvent(0.9f, "setLastChildToEvidence");
        clip.AddEvent(1.0f, "PlayVibWhenEvidenceCollected");
        clip.AddEvent(2.1f, "activeTapButtonToCollectEvi");
        return SingleClip("DocumentsWithEvidence", clip);
    }

    /// <summary>The check of a building whose evidence was missed: the stack fans out and each card is looked at, slowly (about 2 s).</summary>
    public static AnimatorController DocumentsWithoutEvidence()
    {
        var clip = new AnimationClip("DocumentsCheckWithoutEvidence", 2f);
        for (int i = 0; i < DocumentCount; i++)
        {
            string path = DocumentName(i);
            FanOut(clip, i);
            float look = 0.55f + (0.25f * i);
            clip.ScaleKey(path, 0f, 1f).ScaleKey(path, look, 1f).ScaleKey(path, look + 0.1f, 1.12f).ScaleKey(path, look + 0.2f, 1f);
        }

        return SingleClip("DocumentsWithoutEvidence", clip);
    }

    /// <summary>
    /// The gem burst: the int parameter "num" picks a ring (0) or a fountain (1); each ends with
    /// the event "disableAnim", after which the gems fly to the balance.
    /// </summary>
    public static AnimatorController GemSpread()
    {
        var ring = new AnimationClip("GemBurstRing", 0.8f);
        var fountain = new AnimationClip("GemBurstFountain", 0.8f);
        for (int i = 0; i < GemCount; i++)
        {
            string path = GemName(i);
            float angle = i * MathF.Tau / GemCount;
            float radius = i % 2 == 0 ? 210f : 150f;
            var spot = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            ring.PositionKey(path, 0f, Vector3.Zero).PositionKey(path, 0.35f, spot);
            ring.ScaleKey(path, 0f, 0.2f).ScaleKey(path, 0.2f, 1.25f).ScaleKey(path, 0.35f, 1f);
            ring.RotationKey(path, 0f, Vector3.Zero).RotationKey(path, 0.35f, new Vector3(0f, 0f, i % 2 == 0 ? 25f : -25f));

            float x = (i - ((GemCount - 1) * 0.5f)) * 64f;
            float peak = -260f + (MathF.Abs(x) * 0.45f);
            fountain.PositionKey(path, 0f, Vector3.Zero).PositionKey(path, 0.3f, new Vector3(x * 0.6f, peak, 0f)).PositionKey(path, 0.55f, new Vector3(x, peak + 90f, 0f));
            fountain.ScaleKey(path, 0f, 0.3f).ScaleKey(path, 0.25f, 1.2f).ScaleKey(path, 0.45f, 1f);
        }

        ring.AddEvent(0.6f, "disableAnim");
        fountain.AddEvent(0.6f, "disableAnim");

        var controller = new AnimatorController("GemSpread").AddInt("num");
        AnimatorLayer layer = controller.AddLayer("Base");
        AnimatorState idle = layer.AddState("Idle", null);
        AnimatorState ringState = layer.AddState("Ring", ring);
        AnimatorState fountainState = layer.AddState("Fountain", fountain);
        idle.AddTransition(ringState, 0f).WhenEqual("num", 0);
        idle.AddTransition(fountainState, 0f).WhenEqual("num", 1);
        return controller;
    }

    public static string GemName(int index) => "Gem" + index;

    // Stack to row: each card slides to its place in the row and straightens.
    private static void FanOut(AnimationClip clip, int index)
    {
        string path = DocumentName(index);
        clip.PositionKey(path, 0f, Vector3.Zero).PositionKey(path, FanTime, Offset(index, FanPosition(index)));
        clip.RotationKey(path, 0f, Vector3.Zero).RotationKey(path, FanTime, new Vector3(0f, 0f, -StackTurn(index)));
    }

    private static Vector3 Offset(int index, Vector2 target) => new(target - StackPosition(index), 0f);

    private static AnimatorController SingleClip(string name, AnimationClip clip)
    {
        var controller = new AnimatorController(name);
        controller.AddLayer("Base").AddState("Check", clip);
        return controller;
    }
}
