using Verdict.Engine;
using Verdict.Game.courtroom;

namespace Verdict.Game.Tests.courtroom;

/// <summary>The ring round the hold button, filling with the hold, and the verdict over the judge.</summary>
public sealed class HoldRingTests
{
    // Five items: a limit of (5 + 1) x 0.2 = 1.2 s, so a release within 0.6 s stops the show.
    private const int Evidences = 5;
    private const float Limit = (Evidences + 1) * 0.2f;
    private const float Step = 1f / 60f;

    public static TheoryData<bool> ByKeyboard => [false, true];

    [Theory]
    [MemberData(nameof(ByKeyboard))]
    public void The_ring_is_empty_at_rest_fills_with_the_hold_stands_where_a_short_release_left_it_and_is_full_at_the_limit(bool byKeyboard)
    {
        using var court = CourtroomFixture.Open(Evidences).WaitForButton();
        Image fill = Fill(court);
        Assert.Equal(ImageFillMethod.Radial360, fill.FillMethod);
        court.Host.RunSeconds(1f);
        Assert.Equal(0f, fill.FillAmount);

        // A short hold: the ring rises frame by frame with the held time.
        Down(court, byKeyboard);
        float last = fill.FillAmount;
        for (int i = 0; i < 18; i++)
        {
            court.Host.RunFrame();
            Assert.True(fill.FillAmount > last, $"the ring stopped rising at {fill.FillAmount} in frame {i} of the hold");
            last = fill.FillAmount;
        }

        Assert.InRange(fill.FillAmount, (0.3f - (2 * Step)) / Limit, (0.3f + (2 * Step)) / Limit);
        Assert.Equal(court.JudgeScene.HoldProgress, fill.FillAmount);

        // Let go within half the limit: the show stops where it is, and so does the ring.
        Up(court, byKeyboard);
        float stopped = fill.FillAmount;
        court.Host.RunSeconds(0.8f);
        Assert.Equal(stopped, fill.FillAmount);
        Assert.InRange(stopped, 0.2f, 0.35f);

        // Held again past the limit: full, and it stays full once let go.
        Down(court, byKeyboard);
        court.Host.RunSeconds(0.5f);
        Assert.InRange(fill.FillAmount, 0.6f, 0.8f);
        court.Host.RunSeconds(0.6f);
        Assert.Equal(1f, fill.FillAmount);
        Up(court, byKeyboard);
        court.Host.RunSeconds(0.5f);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Past_half_the_limit_a_release_lets_the_show_run_on_and_the_ring_fills_to_the_end_with_it()
    {
        using var court = CourtroomFixture.Open(Evidences).WaitForButton();
        Image fill = Fill(court);
        court.Hold(0.7f);
        float atRelease = fill.FillAmount;
        Assert.InRange(atRelease, 0.55f, 0.65f);
        court.Host.RunSeconds(0.7f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(Evidences, court.ItemsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_verdict_shows_over_the_judge_only_once_the_gavel_has_struck(bool allEvidence)
    {
        using var court = CourtroomFixture.Open(evidences: 3, allEvidence: allEvidence).WaitForButton();
        VerdictSign sign = court.Court.JudgeSceneObject.GetComponentInChildren<VerdictSign>(true)!;
        Assert.False(sign.won.ActiveSelf);
        Assert.False(sign.lost.ActiveSelf);

        // The last of three items goes at 0.4 s, the judge takes up the gavel a second later.
        court.Hold(1f);
        court.Host.RunSeconds(0.6f);
        Assert.True(court.HammerInHand.ActiveSelf);
        Assert.False(sign.won.ActiveSelf || sign.lost.ActiveSelf);

        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        court.Host.RunFrame();
        Assert.Equal(allEvidence, sign.won.ActiveInHierarchy);
        Assert.Equal(!allEvidence, sign.lost.ActiveInHierarchy);
        if (!allEvidence)
        {
            Assert.Equal("Guilty", sign.lost.GetComponentInChildren<Text>()!.Value);
        }
    }

    [Fact]
    public void The_gavel_is_big_enough_to_see_across_the_room()
    {
        using var court = CourtroomFixture.Open(evidences: 1).WaitForButton();
        foreach (SceneObject gavel in new[] { court.HammerInHand, court.JudgeScene.judgeDummyHammer })
        {
            Bounds all = default;
            bool first = true;
            foreach (MeshRenderer part in gavel.GetComponentsInChildren<MeshRenderer>(true))
            {
                all = first ? part.Bounds : all.Encapsulate(part.Bounds);
                first = false;
            }

            // From end to end about half a metre, the head a good fist across.
            Assert.InRange(Math.Max(all.Size.X, Math.Max(all.Size.Y, all.Size.Z)), 0.4f, 0.7f);
        }
    }

    private static Image Fill(CourtroomFixture court) =>
        court.Court.tapButtonToShowEvidenceToJudge.Transform.Find("HoldFill")!.SceneObject.GetComponent<Image>()!;

    private static void Down(CourtroomFixture court, bool byKeyboard)
    {
        if (byKeyboard)
        {
            court.Host.Input.Hold(Key.Enter);
            court.Host.RunFrame();
        }
        else
        {
            court.Press();
        }
    }

    private static void Up(CourtroomFixture court, bool byKeyboard)
    {
        if (byKeyboard)
        {
            court.Host.Input.Release(Key.Enter);
            court.Host.RunFrame();
        }
        else
        {
            court.Release();
        }
    }
}
