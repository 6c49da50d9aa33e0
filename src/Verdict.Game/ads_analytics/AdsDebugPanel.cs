using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The testers' panel over play: F3 opens and closes it. Three switches force the ads service's
/// outcomes (no fill, failure to show, closing before the end) from the next load or show on, and
/// "Ad demo" opens the ad demo panel of the scene.
/// </summary>
public sealed class AdsDebugPanel : Component
{
    /// <summary>The name of the ad demo panel the demo button opens.</summary>
    public const string AdDemoPanelName = "AdDemoPanel";

    /// <summary>Scene data: the panel F3 shows and hides.</summary>
    public SceneObject panel = null!;

    /// <summary>Scene data: the three switches and their captions, in the order no fill, fail to show, close early.</summary>
    public Button[] switches = [];
    public Text[] switchCaptions = [];

    /// <summary>Scene data: the button that opens the ad demo panel.</summary>
    public Button demoButton = null!;

    /// <summary>Scene data: a line under the switches saying what is missing, if anything.</summary>
    public Text status = null!;

    private static readonly string[] Names = ["No fill", "Fail to show", "Close early"];

    private readonly string[] _onCaptions = new string[Names.Length];
    private readonly string[] _offCaptions = new string[Names.Length];

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>Opens the panel, or closes it when open.</summary>
    public void Toggle()
    {
        panel.SetActive(!panel.ActiveSelf);
        if (panel.ActiveSelf)
        {
            Refresh();
        }
    }

    /// <summary>Flips one forced outcome: 0 no fill, 1 fail to show, 2 close early.</summary>
    public void Flip(int which)
    {
        AdFailureSettings? failures = World.Ads?.Failures;
        if (failures is null)
        {
            return;
        }

        switch (which)
        {
            case 0:
                failures.NoFill = !failures.NoFill;
                break;
            case 1:
                failures.FailToShow = !failures.FailToShow;
                break;
            case 2:
                failures.CloseEarly = !failures.CloseEarly;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(which), which, "the switches are 0 to 2");
        }

        Refresh();
    }

    /// <summary>Opens the ad demo panel (it may sit inactive anywhere in the loaded scenes) and closes this one.</summary>
    public void OpenAdDemo()
    {
        SceneObject? demo = FindIncludingInactive(AdDemoPanelName);
        if (demo is null)
        {
            status.Value = "This scene has no ad demo panel";
            return;
        }

        // Its parents may be hidden too; the panel must show.
        for (Transform? t = demo.Transform; t is not null; t = t.Parent)
        {
            t.SceneObject.SetActive(true);
        }

        panel.SetActive(false);
    }

    protected override void Awake()
    {
        for (int i = 0; i < Names.Length; i++)
        {
            _onCaptions[i] = Names[i] + ": ON";
            _offCaptions[i] = Names[i] + ": off";
            int which = i;
            switches[i].OnClick.Add(() => Flip(which));
        }

        demoButton.OnClick.Add(OpenAdDemo);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.F3))
        {
            Toggle();
        }
    }

    private void Refresh()
    {
        AdFailureSettings? failures = World.Ads?.Failures;
        for (int i = 0; i < Names.Length; i++)
        {
            bool on = i switch
            {
                0 => failures?.NoFill ?? false,
                1 => failures?.FailToShow ?? false,
                _ => failures?.CloseEarly ?? false,
            };
            switchCaptions[i].Value = on ? _onCaptions[i] : _offCaptions[i];
            switches[i].Interactable = failures is not null;
        }

        status.Value = failures is null ? "No ads service in this run" : string.Empty;
    }

    private SceneObject? FindIncludingInactive(string name)
    {
        IReadOnlyList<Scene> scenes = World.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            for (int r = 0; r < scenes[s].RootCount; r++)
            {
                SceneObject? found = FindBelow(scenes[s].GetRoot(r).Transform, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindBelow(Transform at, string name)
    {
        if (at.SceneObject.Name == name)
        {
            return at.SceneObject;
        }

        for (int i = 0; i < at.ChildCount; i++)
        {
            SceneObject? found = FindBelow(at.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
