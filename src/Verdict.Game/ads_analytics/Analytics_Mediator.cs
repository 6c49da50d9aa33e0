using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>The kinds of analytics event the game reports.</summary>
public enum Analytics_Type
{
    Initialize_VanTix = 0,
    Level_Start_Event = 1,
    Level_Complete_Event = 2,
    Level_Fail_Event = 3,
    Tutorial_Completed_Event = 4,
    Show_Banner_Event = 5,
    Show_Interstitial_Event = 6,
    Show_Interstitial_Event_At_timer = 7,
    Show_RewardedVideo_Event = 8,
}

/// <summary>
/// The facade through which the game reports progress to the analytics service: one operation
/// per thing worth counting, each turned into one event with a fixed name or a name built from
/// the mission and level numbers. There is one per run, kept across scene loads and reached
/// through <see cref="Instance"/>. At its scene start it asks the service to check its
/// dependencies; once that succeeds collection is switched on and the mediator is ready. Events
/// reported before that wait in order and are sent the moment it is ready.
/// </summary>
public sealed class Analytics_Mediator : Component
{
    /// <summary>The object template looked for when no mediator is loaded.</summary>
    public const string TemplateName = "Ads_Mediator";

    /// <summary>Events held while not ready; more than this and the newest are dropped.</summary>
    public const int WaitingLimit = 1000;

    private const string ChapterParameter = "Chapter_ID_0";

    // The parameter's value is this text, not a level number.
    private const string LevelParameterValue = "Level_ID";

    // Statics are per game thread: each world (the game's, a test's) runs on its own thread.
    [ThreadStatic]
    private static Analytics_Mediator? Analytics_Mediator_instance;

    [ThreadStatic]
    private static bool instantiated;

    [ThreadStatic]
    private static DependencyCheck? s_check;

    [ThreadStatic]
    private static List<Analytics_Mediator>? s_found;

    private static readonly bool IsPersistent = true;

    /// <summary>Set on a second mediator that removes itself.</summary>
    public bool destroying;

    private readonly List<WaitingEvent> _waiting = [];
    private bool _ready;
    private bool _warnedFull;

    /// <summary>The mediator: the one already found, else the first loaded, else one made from the template or from scratch.</summary>
    public static Analytics_Mediator Instance
    {
        get
        {
            World world = World.Current;
            Analytics_Mediator? known = Analytics_Mediator_instance;
            // A stored mediator that was destroyed, or belongs to an earlier world on this thread, is searched for again.
            if (instantiated && known.IsAlive() && ReferenceEquals(known.World, world))
            {
                return known;
            }

            Analytics_Mediator? found = world.FindFirstObjectOfType<Analytics_Mediator>();
            if (found is null)
            {
                ObjectTemplate? template = world.Templates.Load(TemplateName);
                found = template is null ? null : world.Instantiate(template).GetComponent<Analytics_Mediator>();
                if (found is null)
                {
                    Debug.Log("Failed to load default BG_Music_Manager prefab...");
                    found = world.CreateObject(TemplateName).AddComponent<Analytics_Mediator>();
                }
            }

            Analytics_Mediator_instance = found;
            if (!found.IsAlive())
            {
                instantiated = false;
                Debug.LogError("Problem during the creation of Ads_Mediator_instance");
                throw new InvalidOperationException("Problem during the creation of Ads_Mediator_instance");
            }

            instantiated = true;
            return found;
        }
    }

    /// <summary>Whether the dependency check succeeded and collection is on; setting it sends what waited, in order.</summary>
    public bool VanTix_ReadyTo_Use
    {
        get => _ready;
        set
        {
            _ready = value;
            if (value)
            {
                SendWaiting();
            }
        }
    }

    /// <summary>Events reported before readiness and not yet sent.</summary>
    public int WaitingCount => _waiting.Count;

    protected override void Awake()
    {
        List<Analytics_Mediator> found = s_found ??= [];
        found.Clear();
        World.FindObjectsOfType(found, includeInactive: true);
        bool duplicate = found.Count >= 2;
        found.Clear();
        if (duplicate)
        {
            Debug.Log("Destroying Analytics_Mediator_instance, already exists...");
            destroying = true;
            World.Destroy(SceneObject);
            return;
        }

        if (IsPersistent)
        {
            World.KeepAcrossLoads(SceneObject);
            Analytics_Mediator_instance = this;
        }
    }

    protected override void Start()
    {
        // A duplicate is only gone at the end of its frame; it starts nothing meanwhile.
        if (!destroying)
        {
            InitializeVantix();
        }
    }

    public void LevelStart_Event(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("LevelStart", GameComplete ? "Game Complete" : "Mission    " + Chapter_ID + "Level  " + Level_ID + "Start");
    }

    public void LevelComplete_Event(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("LevelComplete", GameComplete ? "Game Complete" : "Mission    " + Chapter_ID + "Level  " + Level_ID + "Complete");
    }

    public void LevelFail_Event(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("LevelFail", "Mission  " + Chapter_ID + "    Level  " + Level_ID + "  Failed");
    }

    public void StoreShowEvent(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("StoreShow", "Mission  " + Chapter_ID + " Level  " + Level_ID + "   Store Show");
    }

    public void SelectArmer(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("SelectArmer", "Armer Selected on Mission    " + Chapter_ID + "   Level  " + Level_ID);
    }

    public void SelectBandage(int Chapter_ID, int Level_ID)
    {
        CheckReadiness();
        SendEchoed("SelectBandage", "Bandage Selected On Mission    " + Chapter_ID + "   Level  " + Level_ID);
    }

    public void Show_Banner_Ad_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("ShowBanner", "Show_Banner", ChapterParameter, LevelParameterValue));
    }

    public void Show_Interstitial_Ad_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("ShowInterstitial", "Show_Interstitial", null, null));
    }

    public void Rated_Yes_Ad_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("RatedYes", "RatingDialogue_YES", null, null));
    }

    public void Rated_No_Ad_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("RatedNo", "RatingDialogue_NO", null, null));
    }

    // The two house-ad reports never start a dependency check.
    public void InHouseAD_Event() => Send(new WaitingEvent("InHouseAd", "House Ad Clicked", null, null));

    public void InHouseADClosed_Event() => Send(new WaitingEvent("InHouseAdClosed", "House Ad Closed", null, null));

    private static bool GameComplete => Preferences.GetInt("GameComplete", 0) == 1;

    private void TutorialComplete_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("TutorialComplete", "Tutorial_Completed", ChapterParameter, LevelParameterValue));
    }

    private void Show_Interstitial_Ad_Event_Timer()
    {
        CheckReadiness();
        Send(new WaitingEvent("ShowInterstitialTimer", "Show_Interstitial_TimeBased", ChapterParameter, LevelParameterValue));
    }

    private void Show_Rewarded_Video_Ad_Event()
    {
        CheckReadiness();
        Send(new WaitingEvent("ShowRewardedVideo", "Show_Rewarded_Video", ChapterParameter, LevelParameterValue));
    }

    private void CheckReadiness()
    {
        if (!_ready)
        {
            InitializeVantix();
        }
    }

    // Starts the dependency check unless one is already under way in this world.
    private void InitializeVantix()
    {
        IAnalyticsSdk? sdk = World.Analytics;
        if (sdk is null)
        {
            return;
        }

        DependencyCheck check = s_check is { } known && ReferenceEquals(known.World, World) ? known : (s_check = new DependencyCheck(World));
        if (check.Running)
        {
            return;
        }

        check.Running = true;
        try
        {
            sdk.CheckAndFixDependencies(check.OnComplete);
        }
        catch
        {
            check.Running = false;
            throw;
        }
    }

    private void SendEchoed(string type, string name)
    {
        Debug.LogError(name);
        Send(new WaitingEvent(type, name, null, null));
    }

    private void Send(WaitingEvent report)
    {
        IAnalyticsSdk? sdk = World.Analytics;
        if (sdk is null)
        {
            return;
        }

        if (!_ready)
        {
            if (_waiting.Count < WaitingLimit)
            {
                _waiting.Add(report);
            }
            else if (!_warnedFull)
            {
                _warnedFull = true;
                Debug.LogWarning("Analytics is still not ready; further events are dropped until it is.");
            }

            return;
        }

        Deliver(sdk, report);
    }

    private void SendWaiting()
    {
        IAnalyticsSdk? sdk = World.Analytics;
        if (sdk is null)
        {
            return;
        }

        for (int i = 0; i < _waiting.Count; i++)
        {
            Deliver(sdk, _waiting[i]);
        }

        _waiting.Clear();
        _warnedFull = false;
    }

    private static void Deliver(IAnalyticsSdk sdk, in WaitingEvent report)
    {
        if (report.ParameterName is null)
        {
            sdk.LogEvent(report.Type, report.Name);
        }
        else
        {
            sdk.LogEvent(report.Type, report.Name, report.ParameterName, report.ParameterValue!);
        }
    }

    private readonly record struct WaitingEvent(string Type, string Name, string? ParameterName, string? ParameterValue);

    /// <summary>The one dependency check of a world and its completion, which runs on a worker thread and hands over to the game thread.</summary>
    private sealed class DependencyCheck
    {
        public DependencyCheck(World world)
        {
            World = world;
            OnComplete = status => world.Dispatcher.Post(() => Complete(status));
        }

        public World World { get; }

        public Action<AnalyticsDependencyStatus> OnComplete { get; }

        /// <summary>Read and written on the game thread only.</summary>
        public bool Running { get; set; }

        private void Complete(AnalyticsDependencyStatus status)
        {
            Running = false;
            if (status != AnalyticsDependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all Vantix dependencies: " + status);
                return;
            }

            World.Analytics?.SetAnalyticsCollectionEnabled(true);
            Instance.VanTix_ReadyTo_Use = true;
        }
    }
}
