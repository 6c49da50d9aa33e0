/*
 * Checks how haptic requests travel from the static Haptics calls, or from the world's own Haptics
 * object, to a recording output. Each test builds a headless host, and all but the last plug a
 * RecordingHapticsOutput into its world before making requests. The recorded kinds, frames and
 * unscaled times are then compared with what was asked for. Ticker supplies a timed sequence of
 * requests for the loop test.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Vibration;

public class HapticsTests
{
    public static TheoryData<HapticFeedback, Action> FacadeCalls => new()
    {
        { HapticFeedback.MediumImpact, Haptics.MediumImpact },
        { HapticFeedback.HeavyImpact, Haptics.HeavyImpact },
        { HapticFeedback.Warning, Haptics.Warning },
        { HapticFeedback.Vibrate, Haptics.Vibrate },
    };

    [Theory]
    [MemberData(nameof(FacadeCalls))]
    public void Each_kind_of_feedback_reaches_the_output_as_asked(HapticFeedback expected, Action request)
    {
        using var host = new HeadlessHost(new SceneList());
        var output = new RecordingHapticsOutput();
        host.World.Haptics.Output = output;

        request();

        HapticRequest r = Assert.Single(output.Requests);
        Assert.Equal(expected, r.Feedback);
        Assert.True(output.WasRequested(expected));
        // Goes through every defined kind, so a request that also reached the output as another
        // kind would fail.
        foreach (HapticFeedback other in Enum.GetValues<HapticFeedback>())
        {
            Assert.Equal(other == expected ? 1 : 0, output.Count(other));
        }
    }

    [Fact]
    public void A_feedback_loop_in_a_sequence_is_recorded_with_its_frames_and_times()
    {
        using var host = new HeadlessHost(new SceneList(), frameSeconds: 0.02f);
        var output = new RecordingHapticsOutput();
        host.World.Haptics.Output = output;
        Ticker ticker = host.World.CreateObject("Courtroom").AddComponent<Ticker>();

        // The document check: a medium impact every 0.1 s while it runs, a heavy one at the end.
        // Five impacts by 0.55 s; the flag is tested before each wait, so a sixth follows its clearing.
        host.RunSeconds(0.55f);
        ticker.Running = false;
        host.RunSeconds(0.2f);

        Assert.Equal(6, output.Count(HapticFeedback.MediumImpact));
        Assert.Equal(1, output.Count(HapticFeedback.HeavyImpact));
        HapticRequest[] medium = output.Requests.Where(r => r.Feedback == HapticFeedback.MediumImpact).ToArray();
        for (int i = 1; i < medium.Length; i++)
        {
            Assert.Equal(0.1, medium[i].UnscaledTime - medium[i - 1].UnscaledTime, 3);
            // 0.1 s at 0.02 s a frame is five frames.
            Assert.Equal(5, medium[i].Frame - medium[i - 1].Frame);
        }

        Assert.Equal(HapticFeedback.HeavyImpact, output.Requests[^1].Feedback);
    }

    [Fact]
    public void Without_an_output_requests_are_counted_and_dropped()
    {
        using var host = new HeadlessHost(new SceneList());

        Haptics.Warning();
        host.World.Haptics.Vibrate();

        // The static call and the direct one land in the same counter, even with nothing to play
        // them.
        Assert.Equal(2, host.World.Haptics.RequestCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Haptics.Request((HapticFeedback)42));
    }

    private sealed class Ticker : Component
    {
        public bool Running { get; set; } = true;

        protected internal override void Start() => StartSequence(Tick());

        private IEnumerator<Wait> Tick()
        {
            while (Running)
            {
                yield return Wait.Seconds(0.1f);
                Haptics.MediumImpact();
            }

            // No wait separates this from the last medium impact, so both fall in the same
            // resumption of the sequence, with the heavy one last.
            Haptics.HeavyImpact();
        }
    }
}
