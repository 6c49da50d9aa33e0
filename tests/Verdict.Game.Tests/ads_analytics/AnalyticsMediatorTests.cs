/*
 * Pins down how Analytics_Mediator reports game events to an analytics service: the exact names
 * sent, the waiting before the service is ready, and the upkeep of its single instance. The tests
 * run headless hosts whose world is given the recording service _sdk, then read back what it
 * recorded. Readiness takes a fixed order: a frame in which the mediator starts its dependency
 * check, CompleteChecks to answer it, and another frame to deliver the answer on the game thread.
 * Tests that don't care about the waiting get all of this from StartReady.
 */
using System.Reflection;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.ads_analytics;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.ads_analytics;

public sealed class AnalyticsMediatorTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so events and check counts
    /// start from zero each time.
    /// </summary>
    private readonly RecordingAnalytics _sdk = new();

    // A scene holding one mediator, run with a recording analytics service.
    private HeadlessHost Start(MemoryPreferenceStore? prefs = null, bool withMediator = true)
    {
        var host = new HeadlessHost(new SceneList().Add("Analytics", world =>
        {
            if (withMediator)
            {
                world.CreateObject("Mediator").AddComponent<Analytics_Mediator>();
            }
        }), prefs);
        // Set before the scene starts, so the mediator finds the recorder and not some other
        // service when its check begins.
        host.World.Analytics = _sdk;
        host.Start(0);
        return host;
    }

    /// <summary>
    /// Returns a host whose mediator sends at once. The assertion stops a test here if the
    /// handshake failed, rather than letting it fail later on a missing event.
    /// </summary>
    private HeadlessHost StartReady(MemoryPreferenceStore? prefs = null)
    {
        HeadlessHost host = Start(prefs);
        host.RunFrame();
        _sdk.CompleteChecks();
        host.RunFrame();
        Assert.True(Analytics_Mediator.Instance.VanTix_ReadyTo_Use);
        return host;
    }

    /// <summary>
    /// Invokes an operation by name, public or not, so that one theory can cover them all. Two
    /// parameters receive mission and level; otherwise the argument list is empty, so an operation
    /// taking one parameter would throw. A misspelt or renamed operation yields null and fails on
    /// the next line.
    /// </summary>
    private static void Call(string operation, int mission, int level)
    {
        MethodInfo method = typeof(Analytics_Mediator).GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        method.Invoke(Analytics_Mediator.Instance, method.GetParameters().Length == 2 ? [mission, level] : []);
    }

    /// <summary>
    /// Columns: operation, mission, level, event type, event name, parameter value (null for an
    /// event without a parameter) and whether the name is also written to the error log. The uneven
    /// spacing is part of the expected names: LevelStart_Event with 2 and 5 must give four spaces
    /// before the 2, none after it and two before the 5. The row with -1 and 12 shows that numbers
    /// go in as they are, neither clamped nor padded.
    /// </summary>
    public static TheoryData<string, int, int, string, string, string?, bool> Names => new()
    {
        { "LevelStart_Event", 2, 5, "LevelStart", "Mission    2Level  5Start", null, true },
        { "LevelStart_Event", 1, 0, "LevelStart", "Mission    1Level  0Start", null, true },
        { "LevelComplete_Event", 2, 5, "LevelComplete", "Mission    2Level  5Complete", null, true },
        { "LevelFail_Event", 2, 5, "LevelFail", "Mission  2    Level  5  Failed", null, true },
        { "LevelFail_Event", 3, 7, "LevelFail", "Mission  3    Level  7  Failed", null, true },
        { "LevelFail_Event", -1, 12, "LevelFail", "Mission  -1    Level  12  Failed", null, true },
        { "StoreShowEvent", 2, 5, "StoreShow", "Mission  2 Level  5   Store Show", null, true },
        { "SelectArmer", 2, 5, "SelectArmer", "Armer Selected on Mission    2   Level  5", null, true },
        { "SelectBandage", 2, 5, "SelectBandage", "Bandage Selected On Mission    2   Level  5", null, true },
        { "TutorialComplete_Event", 0, 0, "TutorialComplete", "Tutorial_Completed", "Level_ID", false },
        { "Show_Banner_Ad_Event", 0, 0, "ShowBanner", "Show_Banner", "Level_ID", false },
        { "Show_Interstitial_Ad_Event", 0, 0, "ShowInterstitial", "Show_Interstitial", null, false },
        { "Show_Interstitial_Ad_Event_Timer", 0, 0, "ShowInterstitialTimer", "Show_Interstitial_TimeBased", "Level_ID", false },
        { "Show_Rewarded_Video_Ad_Event", 0, 0, "ShowRewardedVideo", "Show_Rewarded_Video", "Level_ID", false },
        { "Rated_Yes_Ad_Event", 0, 0, "RatedYes", "RatingDialogue_YES", null, false },
        { "Rated_No_Ad_Event", 0, 0, "RatedNo", "RatingDialogue_NO", null, false },
        { "InHouseAD_Event", 0, 0, "InHouseAd", "House Ad Clicked", null, false },
        { "InHouseADClosed_Event", 0, 0, "InHouseAdClosed", "House Ad Closed", null, false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EachOperationSendsItsNameExactly(string operation, int mission, int level, string type, string name, string? parameterValue, bool echoed)
    {
        using HeadlessHost host = StartReady();

        Call(operation, mission, level);

        // Single also proves that getting ready sent nothing of its own.
        RecordedAnalyticsEvent sent = Assert.Single(_sdk.Events);
        Assert.Equal(new RecordedAnalyticsEvent(type, name, parameterValue is null ? null : "Chapter_ID_0", parameterValue, true), sent);
        // Checked both ways: the names with a mission and level must reach the error log, the
        // others must stay out of it.
        Assert.Equal(echoed, host.LogSink.Errors.Contains(name));
    }

    [Fact]
    public void GameCompleteRenamesStartAndCompleteButNotFail()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host starts, so the flag is already there whenever the mediator reads
        // it.
        prefs.SetInt("GameComplete", 1);
        using HeadlessHost host = StartReady(prefs);

        Analytics_Mediator.Instance.LevelStart_Event(2, 5);
        Analytics_Mediator.Instance.LevelComplete_Event(2, 5);
        Analytics_Mediator.Instance.LevelFail_Event(2, 5);

        Assert.Equal(["Game Complete", "Game Complete", "Mission  2    Level  5  Failed"], _sdk.Events.Select(e => e.Name));
        Assert.Equal(["LevelStart", "LevelComplete", "LevelFail"], _sdk.Events.Select(e => e.Type));
        // The log echoes the replaced name, once for the start and once for the completion; the
        // failure keeps its own text and adds nothing to this count.
        Assert.Equal(2, host.LogSink.Errors.Count(line => line == "Game Complete"));
    }

    [Fact]
    public void EventsBeforeReadinessWaitAndAreSentInOrderOnTheGameThread()
    {
        using HeadlessHost host = Start();
        host.RunFrame();
        Analytics_Mediator mediator = Analytics_Mediator.Instance;

        mediator.LevelStart_Event(1, 0);
        mediator.StoreShowEvent(1, 0);
        mediator.InHouseAD_Event();
        mediator.LevelFail_Event(1, 0);

        Assert.Empty(_sdk.Events);
        // Four reports made while the check is pending don't start another one.
        Assert.Equal(1, _sdk.ChecksStarted);
        _sdk.CompleteChecks();
        // The worker's completion waits for the game thread's next frame.
        Assert.False(mediator.VanTix_ReadyTo_Use);
        Assert.False(_sdk.CollectionEnabled);
        host.RunFrame();

        Assert.True(mediator.VanTix_ReadyTo_Use);
        Assert.Equal(["LevelStart", "StoreShow", "InHouseAd", "LevelFail"], _sdk.Events.Select(e => e.Type));
        // Collection has to be switched on before the queue is flushed; the other order would
        // record these events with the flag off.
        Assert.All(_sdk.Events, e => Assert.True(e.WhileCollecting));
        Assert.Equal(0, mediator.WaitingCount);
        // Once ready, a report goes straight to the service: no frame runs between this call and
        // the next assertion.
        mediator.LevelComplete_Event(1, 0);
        Assert.Equal("LevelComplete", _sdk.Events[^1].Type);
        Assert.Equal(1, _sdk.ChecksStarted);
    }

    [Fact]
    public void AFailedCheckKeepsTheEventsAndTheNextReportTriesAgain()
    {
        using HeadlessHost host = Start();
        host.RunFrame();
        Analytics_Mediator mediator = Analytics_Mediator.Instance;
        mediator.LevelStart_Event(1, 0);
        _sdk.CompleteChecks(AnalyticsDependencyStatus.UnavailableMissing);
        host.RunFrame();

        Assert.Contains("Could not resolve all Vantix dependencies: UnavailableMissing", host.LogSink.Errors);
        Assert.False(mediator.VanTix_ReadyTo_Use);
        // After the failure this report only joins the queue, leaving the count at 1; SelectArmer
        // below is the one that starts the second check.
        mediator.InHouseADClosed_Event();
        Assert.Equal(1, _sdk.ChecksStarted);
        mediator.SelectArmer(1, 0);
        Assert.Equal(2, _sdk.ChecksStarted);

        _sdk.CompleteChecks();
        host.RunFrame();
        // The event from before the failed check comes first, so the failure neither dropped nor
        // reordered the queue.
        Assert.Equal(["LevelStart", "InHouseAdClosed", "SelectArmer"], _sdk.Events.Select(e => e.Type));
    }

    [Fact]
    public void ASecondMediatorRemovesItselfAndTheFirstStaysReady()
    {
        using HeadlessHost host = StartReady();
        Analytics_Mediator first = Analytics_Mediator.Instance;

        SceneObject other = host.World.CreateObject("Mediator 2");
        Analytics_Mediator second = other.AddComponent<Analytics_Mediator>();
        // The removal is complete only after a frame; the reference held in second can still be
        // read afterwards.
        host.RunFrame();

        Assert.True(second.destroying);
        Assert.False(other.IsAlive());
        Assert.Contains("Destroying Analytics_Mediator_instance, already exists...", host.LogSink.Infos);
        Assert.Same(first, Analytics_Mediator.Instance);
        Assert.True(first.VanTix_ReadyTo_Use);
        // The duplicate must go without starting a check of its own.
        Assert.Equal(1, _sdk.ChecksStarted);
    }

    [Fact]
    public void InstanceMakesAMediatorWhenNoneIsLoadedAndFindsItAgain()
    {
        using HeadlessHost host = Start(withMediator: false);

        Analytics_Mediator made = Analytics_Mediator.Instance;

        Assert.Equal("Ads_Mediator", made.SceneObject.Name);
        Assert.Single(host.LogSink.Infos, line => line == "Failed to load default BG_Music_Manager prefab...");
        Assert.Same(made, Analytics_Mediator.Instance);
        // Still a single line after the second access, so the getter found the existing mediator
        // instead of building another.
        Assert.Single(host.LogSink.Infos, line => line == "Failed to load default BG_Music_Manager prefab...");
        host.RunFrame();
        Assert.Equal(1, _sdk.ChecksStarted);

        // One that was destroyed is not handed out again.
        host.World.Destroy(made.SceneObject);
        host.RunFrame();
        Analytics_Mediator again = Analytics_Mediator.Instance;
        Assert.NotSame(made, again);
        Assert.True(again.IsAlive());
    }

    [Fact]
    public void InstanceUsesTheTemplateWhenTheGameRegistersOne()
    {
        using HeadlessHost host = Start(withMediator: false);
        // The template is registered under the name that the fallback gives its own object, while
        // the object built here is called something else, which tells the two routes apart.
        host.World.Templates.Register("Ads_Mediator", world =>
        {
            SceneObject obj = world.CreateObject("From template");
            obj.AddComponent<Analytics_Mediator>();
            return obj;
        });

        Assert.Equal("From template", Analytics_Mediator.Instance.SceneObject.Name);
        Assert.DoesNotContain("Failed to load default BG_Music_Manager prefab...", host.LogSink.Infos);
    }

    /// <summary>
    /// Runs the real gameplay scene, so the reports come from the game's own calls. The stored
    /// mission 2 and level 1 reappear unchanged in both names.
    /// </summary>
    [Fact]
    public void TheGameplaySceneReportsItsStartAndAFailedMission()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("MissionNumber", 2);
        prefs.SetInt("currentLevelNumber", 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 7);
        host.World.Analytics = _sdk;
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);
        // The start was reported while the check was still open, so it reaches the service only
        // with the frame after this answer.
        _sdk.CompleteChecks();
        host.RunFrame();

        GameManager.Instance!.CallOnMissionFailed();

        // Comparing the whole list also proves that the scene reported nothing else up to the
        // failure.
        Assert.Equal(
            [("LevelStart", "Mission    2Level  1Start"), ("LevelFail", "Mission  2    Level  1  Failed")],
            _sdk.Events.Select(e => (e.Type, e.Name)));
        Assert.True(_sdk.CollectionEnabled);
    }
}
