using Verdict.Engine;
using Verdict.Game.player;

namespace Verdict.Game.Tests.courtroom;

/// <summary>The courtroom at a mission's end: the evidence show, the hold timer, the gavel and the verdict.</summary>
public sealed class JudgeSceneTests
{
    private const int FramesPerItem = 12;
    private const int FramesToVerdict = 180;

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 1)]
    public void The_courtroom_opens_with_the_boy_holding_what_was_found_the_rescued_girl_and_after_6s_the_hold_button(int evidences, int girl)
    {
        using var court = CourtroomFixture.Open(evidences, girl: girl);

        bool holding = evidences > 0;
        Assert.Equal(holding, court.Court.dummyPlayerEvidence.ActiveSelf);
        Assert.Equal(holding, court.Court.boy.GetComponent<rigControl>()!.Enabled);
        Assert.Same(court.Refs.evidenceSprite[CourtroomFixture.DocumentPicture], court.Court.dummyPlayerEvidence.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(court.Refs.evidenceSprite[CourtroomFixture.DocumentPicture], court.Court.dummyJudgeEvidence.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(court.Court.dummyJudgeEvidence.ActiveSelf);
        for (int i = 0; i < court.Court.girlInJudgeScene.Length; i++)
        {
            Assert.Equal(i == girl, court.Court.girlInJudgeScene[i].ActiveSelf);
        }

        court.Host.RunSeconds(5.8f);
        Assert.False(court.Court.tapButtonToShowEvidenceToJudge.ActiveSelf);
        Assert.False(court.Court.tapText.ActiveSelf);
        court.Host.RunSeconds(0.3f);
        Assert.True(court.Court.tapButtonToShowEvidenceToJudge.ActiveSelf);
        Assert.True(court.Court.tapText.ActiveSelf);
    }

    [Fact]
    public void The_courtroom_camera_takes_over_from_the_follow_camera()
    {
        using var court = CourtroomFixture.Start(evidences: 1);
        Camera follow = court.Refs.playerData.playerCamera.GetComponent<Camera>()!;
        Assert.Same(follow, Camera.Main);

        court.Game.activeJudgeScene();
        court.Host.RunFrame();

        Camera? main = Camera.Main;
        Assert.NotNull(main);
        Assert.True(main.Transform.IsChildOf(court.Court.JudgeSceneObject.Transform));
        Assert.False(court.Refs.playerData.playerCamera.ActiveSelf);
    }

    [Fact]
    public void Holding_shows_an_item_every_0_2_s_and_the_verdict_follows_3_s_after_the_last_one_exactly_once()
    {
        using var court = CourtroomFixture.Open(evidences: 3, allEvidence: true).WaitForButton();

        court.Press();
        long first = court.Frame;
        Assert.Equal(1, court.ItemsShown);
        court.Host.RunSeconds(0.1f);
        Assert.Equal(1, court.ItemsShown);
        long second = court.RunUntilShown(2);
        long third = court.RunUntilShown(3);
        Assert.InRange(second - first, FramesPerItem - 1, FramesPerItem + 1);
        Assert.InRange(third - second, FramesPerItem - 1, FramesPerItem + 1);

        // The last item leaves the boy's hands empty.
        Assert.False(court.Court.dummyPlayerEvidence.ActiveSelf);
        Assert.False(court.Court.tapText.ActiveSelf);
        Assert.False(court.Court.boy.GetComponent<rigControl>()!.Enabled);

        // Later items are drawn over earlier ones.
        int[] orders = court.Items.Select(i => i.GetComponent<SpriteRenderer>()!.SortingOrder).Order().ToArray();
        Assert.Equal([0, 1, 2], orders);

        // Still holding long after the hold timer has run out, then letting go: nothing more is shown.
        court.Host.RunSeconds(1.2f);
        Assert.True(court.HammerInHand.ActiveSelf);
        Assert.False(court.JudgeScene.judgeDummyHammer.ActiveSelf);
        court.Release();
        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 3f));
        Assert.InRange(court.Verdicts[0].Frame - third, FramesToVerdict - 2, FramesToVerdict + 2);
        Assert.Equal("Evidence Completed", court.Verdicts[0].Message);
        Assert.False(court.HammerInHand.ActiveSelf);
        Assert.True(court.JudgeScene.judgeDummyHammer.ActiveSelf);

        court.Host.RunSeconds(4f);
        Assert.Single(court.Verdicts);
        Assert.Equal(3, court.ItemsShown);
    }

    [Fact]
    public void Every_item_lands_on_the_judges_desk_and_shows_the_evidence_there()
    {
        using var court = CourtroomFixture.Open(evidences: 2).WaitForButton();

        court.Hold(0.5f);
        court.Host.RunSeconds(2.5f);

        Assert.True(court.Court.dummyJudgeEvidence.ActiveSelf);
        Assert.All(court.Items, item =>
        {
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.Same(court.Refs.evidenceSprite[CourtroomFixture.DocumentPicture], item.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.True(System.Numerics.Vector3.Distance(court.Court.dummyJudgeEvidence.Transform.Position, item.Transform.Position) < 0.5f);
        });
    }

    [Fact]
    public void Without_evidence_the_first_press_goes_straight_to_the_gavel_and_a_guilty_verdict()
    {
        using var court = CourtroomFixture.Open(evidences: 0).WaitForButton();

        court.Press();
        long pressed = court.Frame;
        Assert.False(court.Court.tapText.ActiveSelf);
        // Held past half of the 0.2 s limit, so the release leaves the gavel alone.
        court.Host.RunSeconds(0.3f);
        court.Release();

        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        Assert.InRange(court.Verdicts[0].Frame - pressed, FramesToVerdict - 2, FramesToVerdict + 2);
        Assert.Equal("Guilty", court.Verdicts[0].Message);
        Assert.Equal(0, court.ItemsShown);
        court.Host.RunSeconds(4f);
        Assert.Single(court.Verdicts);
    }

    [Fact]
    public void A_release_within_half_the_limit_stops_the_show_and_the_next_press_carries_on()
    {
        // 3 items: the limit is 0.8 s, so releases up to 0.4 s of total hold stop the show.
        using var court = CourtroomFixture.Open(evidences: 3).WaitForButton();

        court.Hold(0.25f);
        Assert.Equal(2, court.ItemsShown);
        court.Host.RunSeconds(4f);
        Assert.Equal(2, court.ItemsShown);
        Assert.False(court.HammerInHand.ActiveSelf);
        Assert.Empty(court.Verdicts);
        Assert.True(court.Court.dummyPlayerEvidence.ActiveSelf);

        court.Press();
        long last = court.Frame;
        Assert.Equal(3, court.ItemsShown);
        court.Release();
        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        Assert.InRange(court.Verdicts[0].Frame - last, FramesToVerdict - 2, FramesToVerdict + 2);
        court.Host.RunSeconds(4f);
        Assert.Single(court.Verdicts);
    }

    [Fact]
    public void Hold_time_adds_up_over_presses_so_the_early_release_window_closes_for_good()
    {
        // 6 items: limit 1.4 s, half 0.7 s. Neither press alone reaches half; together they do.
        using var court = CourtroomFixture.Open(evidences: 6).WaitForButton();

        court.Hold(0.45f);
        Assert.Equal(3, court.ItemsShown);
        court.Host.RunSeconds(1f);
        Assert.Equal(3, court.ItemsShown);

        court.Hold(0.3f);
        Assert.Equal(5, court.ItemsShown);
        // Released after 0.75 s in all: the show runs on to the last item by itself.
        court.RunUntilShown(6);
        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        court.Host.RunSeconds(4f);
        Assert.Single(court.Verdicts);
        Assert.Equal(6, court.ItemsShown);
    }

    [Fact]
    public void Presses_after_every_item_has_been_shown_spawn_nothing_and_the_verdict_still_comes_once()
    {
        // 2 items: limit 0.6 s, half 0.3 s. The first release comes while the gavel is already
        // under way and early enough to stop it; finding every item shown, it starts the gavel again.
        using var court = CourtroomFixture.Open(evidences: 2).WaitForButton();

        court.Hold(0.21f);
        Assert.Equal(2, court.ItemsShown);
        long released = court.Frame;
        Assert.Contains("Tapped 2  TotalEvidences 2", court.Host.LogSink.Errors);

        // A quick tap during the gavel: still within half the limit, it restarts the gavel.
        court.Host.RunSeconds(0.5f);
        court.Press();
        court.Release();
        long tapped = court.Frame;
        Assert.Equal(2, court.ItemsShown);

        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        Assert.InRange(court.Verdicts[0].Frame - tapped, FramesToVerdict - 2, FramesToVerdict + 2);
        Assert.True(court.Verdicts[0].Frame - released > FramesToVerdict);

        // The button is still there after the verdict; pressing it changes nothing.
        court.Hold(0.5f);
        court.Hold(0.1f);
        court.Host.RunSeconds(4f);
        Assert.Single(court.Verdicts);
        Assert.Equal(2, court.ItemsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hold_vibrates_only_with_haptics_on_and_never_past_the_hold_timer(bool haptics)
    {
        // 3 items: the hold timer runs 0.8 s from the press.
        using var court = CourtroomFixture.Open(evidences: 3, haptics: haptics).WaitForButton();

        court.Press();
        court.Host.RunSeconds(1.1f);
        int whileHeld = court.MediumImpacts;
        court.Host.RunSeconds(1f);
        court.Release();
        court.Host.RunSeconds(4f);

        if (haptics)
        {
            // One tick every 0.2 s: at most 0.8 / 0.2 ticks, plus the one that finds the timer stopped.
            Assert.InRange(whileHeld, 3, 5);
            Assert.Equal(whileHeld, court.MediumImpacts);
            // Three gavel strikes, each felt.
            Assert.Equal(3, court.HeavyImpacts);
        }
        else
        {
            Assert.Equal(0, court.MediumImpacts);
            Assert.Equal(0, court.HeavyImpacts);
        }
    }

    [Fact]
    public void Haptics_switched_on_after_the_press_do_not_start_the_vibration()
    {
        using var court = CourtroomFixture.Open(evidences: 3, haptics: false).WaitForButton();

        court.Press();
        Preferences.SetInt(Verdict.Game.flow.GameManager.playHaptics, 1);
        court.Host.RunSeconds(1f);
        court.Release();

        Assert.Equal(0, court.MediumImpacts);
    }

    [Fact]
    public void The_gavel_plays_its_hammering_while_the_judge_strikes()
    {
        using var court = CourtroomFixture.Open(evidences: 1).WaitForButton();
        AudioSource hammering = court.Court.Judge.GetComponent<Verdict.Game.courtroom.AnimEvents>()!.handHamerAudioSource;

        court.Hold(0.3f);
        Assert.False(hammering.IsPlaying);
        Assert.True(court.Host.RunUntil(() => hammering.IsPlaying, 2f));
        Assert.True(court.Host.RunUntil(() => !hammering.IsPlaying, 2f));
        Assert.Empty(court.Verdicts);
    }

    [Fact]
    public void Closing_and_reopening_the_courtroom_starts_the_count_again_but_keeps_the_hold_time()
    {
        // 3 items, half the limit 0.4 s.
        using var court = CourtroomFixture.Open(evidences: 3).WaitForButton();
        court.Hold(0.25f);
        Assert.Equal(2, court.ItemsShown);

        court.Court.JudgeSceneObject.SetActive(false);
        court.Host.RunFrame();
        court.Court.JudgeSceneObject.SetActive(true);
        court.WaitForButton();

        // The counter is back at 0, so a press shows a first item again; 0.25 s + 0.25 s is past
        // half the limit, so this release no longer stops the show and it runs on to the third item.
        court.Hold(0.25f);
        court.Host.RunSeconds(1f);
        Assert.Equal(5, court.ItemsShown);
        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
    }
}
