/*
 * Checks the exact order of lifecycle callbacks by comparing the world's journal with an expected
 * list. Recorders write a line for each callback, and their During hooks let a test create,
 * destroy or switch components in the middle of a phase. Take empties the journal, so each
 * assertion covers only what happened since the last Take or Skip; set-up lines must be skipped
 * first or they show up in the next comparison. Most tests use the default frame of one fixed
 * step, which gives each running component one line per phase.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Core;

/// <summary>The order in which the loop calls components, as a game script relies on it.</summary>
public sealed class LifecycleTests
{
    /// <summary>
    /// The three places where A can be switched off: its own flag, its object, or the object's
    /// parent. Each must give the same callbacks.
    /// </summary>
    public enum Switch
    {
        Component,
        Object,
        Parent,
    }

    [Fact]
    public void ActiveObjectsWakeAtOnceAndStartBeforeTheirFirstTick()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);

        world.AddRecorded("A");
        world.AddRecorded("B");
        // No frame has run yet. Each component finishes Awake and OnEnable before the next one is
        // created, so the pairs do not interleave.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal.Take());

        host.RunFrame();
        // Each phase goes through all components before the next begins, so B.Start comes before
        // A.FixedUpdate.
        Assert.Equal(
            ["A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            journal.Take());

        // Start is once only.
        host.RunFrame();
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal.Take());
    }

    [Fact]
    public void TemplateHierarchyWakesOnceWholeInCreationOrderWithTheBuildersWiringInPlace()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        var template = new ObjectTemplate("Door", w =>
        {
            SceneObject door = w.CreateObject("Door");
            Wired doorScript = door.AddComponent<Wired>();
            SceneObject leaf = w.CreateObject("Leaf", door.Transform);
            Wired leafScript = leaf.AddComponent<Wired>();
            // Door refers to Leaf, which is created after it. That works in Awake only because
            // nothing wakes until the builder has returned.
            doorScript.Partner = leaf;
            doorScript.Setting = 3;
            leafScript.Partner = door;
            leafScript.Setting = 4;
            // Nothing may wake while the builder is still wiring.
            Assert.Empty(journal.Take());
            return door;
        });

        // The position is applied before anything wakes, so Door already reads x=6 in Awake. Leaf
        // reads 6 as well, because it sits under Door with no offset of its own.
        world.Instantiate(template, new Vector3(6f, 0f, 0f), Quaternion.Identity);

        Assert.Equal(
            [
                "Door.Awake(partner=Leaf, setting=3, children=1, x=6)",
                "Door.OnEnable",
                "Leaf.Awake(partner=Door, setting=4, children=0, x=6)",
                "Leaf.OnEnable",
            ],
            journal.Take());
    }

    [Theory]
    [InlineData(Switch.Component)]
    [InlineData(Switch.Object)]
    [InlineData(Switch.Parent)]
    public void SwitchingOffAndOnCallsOnDisableAndOnEnableAndPausesTicksInBetween(Switch what)
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        SceneObject parent = world.CreateObject("Parent");
        // A sits under Parent, so the Parent case switches it off without touching its own flag or
        // its object's.
        Recorder a = world.AddRecorded("A", parent.Transform);
        host.RunFrame();
        journal.Skip();

        Turn(what, a, parent, on: false);
        // Switching off what is already off must do nothing, so only one OnDisable is expected.
        Turn(what, a, parent, on: false);
        Assert.Equal(["A.OnDisable"], journal.Take());
        Assert.False(a.IsActiveAndEnabled);

        host.RunFrames(3);
        Assert.Empty(journal.Take());

        // A single call brings it back after two calls to switch off: the switch is a state, not a
        // count.
        Turn(what, a, parent, on: true);
        Assert.Equal(["A.OnEnable"], journal.Take());
        Assert.True(a.IsActiveAndEnabled);

        // No second Awake or Start: the component picks up where it left off.
        host.RunFrame();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void ComponentDisabledWhileItsObjectIsInactiveStaysQuietUntilBothAreOn()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        journal.Skip();

        a.SceneObject.SetActive(false);
        a.Enabled = false;
        a.SceneObject.SetActive(true);
        host.RunFrame();
        // Only the first SetActive(false) is heard. Clearing Enabled changes nothing while the
        // object is off, and switching the object on changes nothing while the component is
        // disabled.
        Assert.Equal(["A.OnDisable"], journal.Take());

        a.Enabled = true;
        host.RunFrame();
        // Start was still owed, because A was off during the only frame so far; it runs in the
        // first frame that finds A enabled.
        Assert.Equal(["A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void DestroyDuringUpdateTakesEffectAtTheEndOfTheFrameAfterLateUpdate()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        world.AddRecorded("B");
        host.RunFrame();
        journal.Skip();

        bool aliveRightAfterTheCall = false;
        a.DuringUpdate = () =>
        {
            world.Destroy(a.SceneObject);
            // Has to be read inside the callback, since both are dead by the time RunFrame
            // returns.
            aliveRightAfterTheCall = a.SceneObject.IsAlive() && a.IsAlive();
        };
        host.RunFrame();

        Assert.True(aliveRightAfterTheCall);
        // A still gets its LateUpdate after asking to be destroyed, and its closing callbacks come
        // after the last tick of B.
        Assert.Equal(
            ["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "A.OnDestroy"],
            journal.Take());
        Assert.False(a.SceneObject.IsAlive());

        host.RunFrame();
        Assert.Equal(["B.FixedUpdate", "B.Update", "B.LateUpdate"], journal.Take());
    }

    [Fact]
    public void DestroyingAHierarchyDisablesEverythingBeforeDestroyingAnything()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder parent = world.AddRecorded("P");
        world.AddRecorded("C", parent.Transform);
        journal.Skip();

        world.Destroy(parent.SceneObject);
        host.RunFrame();

        string[] lines = journal.Take();
        // The earlier lines are Start and ticks, so only the last four are compared. Both rounds
        // go parent first, and C is disabled before P is destroyed.
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], lines[^4..]);
    }

    [Fact]
    public void ObjectThatWasNeverActiveIsDestroyedWithoutAnyCallback()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        SceneObject sleeper = world.CreateObject("Sleeper");
        // Must come before AddComponent: on an active object the Recorder would wake at once and
        // later owe OnDisable and OnDestroy.
        sleeper.SetActive(false);
        Recorder r = sleeper.AddComponent<Recorder>();

        world.Destroy(sleeper);
        host.RunFrame();

        Assert.Empty(journal.Take());
        Assert.False(r.IsAlive());
    }

    /// <summary>
    /// Each row holds the phase in which N is created, then the journal of that frame and of the
    /// next. A start point lies between FixedUpdate and Update, so N born in FixedUpdate starts and
    /// updates in the same frame. Born in Update it has missed that point, so it wakes but gets no
    /// LateUpdate until it has started in the next frame.
    /// </summary>
    [Theory]
    [InlineData(
        "FixedUpdate",
        "A.FixedUpdate N.Awake N.OnEnable N.Start A.Update N.Update A.LateUpdate N.LateUpdate",
        "A.FixedUpdate N.FixedUpdate A.Update N.Update A.LateUpdate N.LateUpdate")]
    [InlineData(
        "Update",
        "A.FixedUpdate A.Update N.Awake N.OnEnable A.LateUpdate",
        "N.Start A.FixedUpdate N.FixedUpdate A.Update N.Update A.LateUpdate N.LateUpdate")]
    [InlineData(
        "LateUpdate",
        "A.FixedUpdate A.Update A.LateUpdate N.Awake N.OnEnable",
        "N.Start A.FixedUpdate N.FixedUpdate A.Update N.Update A.LateUpdate N.LateUpdate")]
    public void ComponentCreatedDuringATickStartsAtTheNextStartPointAndSkipsThePhaseItWasBornIn(
        string phase, string firstFrame, string secondFrame)
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        host.RunFrame();
        journal.Skip();

        bool spawned = false;
        Action hook = () =>
        {
            // The hook runs on every tick of its phase; without the flag the second frame would
            // create another N.
            if (!spawned)
            {
                spawned = true;
                world.AddRecorded("N");
            }
        };
        switch (phase)
        {
            case "FixedUpdate": a.DuringFixedUpdate = hook; break;
            case "Update": a.DuringUpdate = hook; break;
            default: a.DuringLateUpdate = hook; break;
        }

        host.RunFrame();
        // Journal lines here hold no spaces, so a space can separate them in the test data.
        Assert.Equal(firstFrame.Split(' '), journal.Take());
        host.RunFrame();
        Assert.Equal(secondFrame.Split(' '), journal.Take());
    }

    [Fact]
    public void ComponentEnabledDuringUpdateStartsNextFrame()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        Recorder b = world.AddRecorded("B");
        // Switched off before the first frame, B has woken but not started.
        b.Enabled = false;
        journal.Skip();

        a.DuringUpdate = () =>
        {
            b.Enabled = true;
            // Removes the hook for the next frame; the call in progress still finishes.
            a.DuringUpdate = null;
        };
        host.RunFrame();
        // B is enabled after this frame's start point, so OnEnable is all it gets. An unstarted
        // component receives no tick, not even LateUpdate.
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "B.OnEnable", "A.LateUpdate"], journal.Take());

        host.RunFrame();
        Assert.Equal(["B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], journal.Take());
    }

    [Fact]
    public void StartedComponentReenabledDuringUpdateMissesThatUpdateButJoinsLateUpdate()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        Recorder b = world.AddRecorded("B");
        host.RunFrame();
        // B already started in the frame before, so unlike a component that still owes its Start
        // it can tick again as soon as it is back on.
        b.Enabled = false;
        host.RunFrame();
        journal.Skip();

        a.DuringUpdate = () =>
        {
            b.Enabled = true;
            a.DuringUpdate = null;
        };
        host.RunFrame();

        // B comes after A in order and is on before its turn, yet it misses the Update already
        // under way and joins from LateUpdate.
        Assert.Equal(["A.FixedUpdate", "A.Update", "B.OnEnable", "A.LateUpdate", "B.LateUpdate"], journal.Take());
    }

    [Fact]
    public void ComponentDisabledDuringUpdateMissesTheRestOfTheFrame()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder a = world.AddRecorded("A");
        Recorder b = world.AddRecorded("B");
        host.RunFrame();
        journal.Skip();

        a.DuringUpdate = () => b.Enabled = false;
        host.RunFrame();
        // Switching off works at once, even within the running phase: B.OnDisable stands where
        // B.Update would have been.
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.OnDisable", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void ObjectsCreatedInactiveWakeOnlyWhenActivated()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        SceneObject sleeper = world.CreateObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        // Dreamer is itself switched on but hangs under an inactive parent, so it must sleep as
        // well.
        world.AddRecorded("Dreamer", sleeper.Transform);

        host.RunFrames(3);
        Assert.Empty(journal.Take());

        sleeper.SetActive(true);
        // Waking happens inside SetActive, without a frame, and goes parent first with each pair
        // kept together.
        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable", "Dreamer.Awake", "Dreamer.OnEnable"], journal.Take());
        host.RunFrame();
        // Start did not run during the three inactive frames; it was held until the first frame
        // after waking.
        Assert.Equal("Sleeper.Start", journal.Take()[0]);
    }

    [Fact]
    public void InactivePartOfATemplateWakesWhenItIsSwitchedOnLater()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        // Filled in by the builder, so it is null until Instantiate has run.
        SceneObject? panel = null;
        var template = new ObjectTemplate("Menu", w =>
        {
            SceneObject menu = w.CreateObject("Menu");
            menu.AddComponent<Recorder>();
            panel = w.CreateObject("Panel", menu.Transform);
            panel.AddComponent<Recorder>();
            // The Recorder was added while Panel was still on. Outside a builder it would have
            // woken by now; here waking waits for the builder to end, and by then Panel is off.
            panel.SetActive(false);
            w.CreateObject("Button", panel.Transform).AddComponent<Recorder>();
            return menu;
        });

        world.Instantiate(template);
        Assert.Equal(["Menu.Awake", "Menu.OnEnable"], journal.Take());
        // Button never had its own switch turned off, yet it stays silent too, because it hangs
        // under Panel.
        Assert.False(panel!.ActiveInHierarchy);

        panel.SetActive(true);
        Assert.Equal(["Panel.Awake", "Panel.OnEnable", "Button.Awake", "Button.OnEnable"], journal.Take());
    }

    /// <summary>
    /// Applies one on or off change at the chosen level. The caller must pass the parent that the
    /// component's object really hangs under, or the Parent case has no effect on it.
    /// </summary>
    private static void Turn(Switch what, Recorder component, SceneObject parent, bool on)
    {
        switch (what)
        {
            case Switch.Component: component.Enabled = on; break;
            case Switch.Object: component.SceneObject.SetActive(on); break;
            default: parent.SetActive(on); break;
        }
    }

    private sealed class Wired : Recorder
    {
        /// <summary>
        /// Both fields are set after AddComponent, so Awake sees them only when waking is held
        /// back, as it is in a template's builder.
        /// </summary>
        public SceneObject? Partner;
        public int Setting;

        /// <summary>
        /// Replaces the plain "Awake" line with what the component can see at that moment, so
        /// wiring or a position applied too late would show up as a different journal line.
        /// </summary>
        protected internal override void Awake() =>
            Note($"Awake(partner={Partner?.Name ?? "none"}, setting={Setting}, children={Transform.ChildCount}, x={Transform.Position.X})");
    }
}
