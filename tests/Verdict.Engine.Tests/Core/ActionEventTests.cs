/*
 * Checks two kinds of callback list by raising them and comparing what was recorded. The first
 * three tests need no host: closures write to a local list, and some add or remove callbacks while
 * a raise is running. The other three build a headless host and bind a component's operation by
 * name, so the effect is read from the component's counter, the world's journal or the list's own
 * count.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Callback lists raise on a snapshot, and scene wiring can name a component's operation.</summary>
public sealed class ActionEventTests
{
    [Fact]
    public void CallbackRemovedDuringARaiseIsStillCalledThatTimeButNotTheNext()
    {
        var calls = new List<string>();
        var evt = new ActionEvent();
        Action b = () => calls.Add("b");
        evt.Add(() =>
        {
            calls.Add("a");
            // The second raise runs this again when b is already gone, so Remove also has to
            // accept a callback that is no longer registered.
            evt.Remove(b);
        });
        evt.Add(b);

        evt.Invoke();
        evt.Invoke();

        Assert.Equal(["a", "b", "a"], calls);
    }

    [Fact]
    public void CallbackAddedDuringARaiseWaitsForTheNextRaise()
    {
        var calls = new List<int>();
        var evt = new ActionEvent<int>();
        bool added = false;
        evt.Add(v =>
        {
            calls.Add(v);
            // Without the flag each raise would register one more callback. Raise 1 records 1;
            // raise 2 records 2, then 2 * 10 = 20.
            if (!added)
            {
                added = true;
                evt.Add(w => calls.Add(w * 10));
            }
        });

        evt.Invoke(1);
        evt.Invoke(2);

        Assert.Equal([1, 2, 20], calls);
    }

    [Fact]
    public void RemoveTakesTheLastRegistrationAndIgnoresStrangers()
    {
        var calls = new List<string>();
        var evt = new ActionEvent();
        Action x = () => calls.Add("x");
        evt.Add(x);
        evt.Add(() => calls.Add("y"));
        evt.Add(x);

        // The list holds x, y, x. Taking the last x leaves x, y, while taking the first would
        // leave y, x.
        evt.Remove(x);
        // A new lambda is a different delegate from the registered ones, so nothing matches and
        // the count stays at 2.
        evt.Remove(() => calls.Add("never added"));
        evt.Invoke();

        Assert.Equal(["x", "y"], calls);
        Assert.Equal(2, evt.Count);
    }

    [Fact]
    public void CallbackListCallsANamedOperationAndSkipsItOnceTheTargetIsDestroyed()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();
        var onClick = new CallbackList();
        onClick.Add(pinger, nameof(Pinger.Ping));

        onClick.Invoke();
        Assert.Equal(1, pinger.Pings);

        world.Destroy(pinger.SceneObject);
        host.RunFrame();
        onClick.Invoke();
        Assert.Equal(1, pinger.Pings);
    }

    [Fact]
    public void CallbackListStartsAnOperationThatIsASequence()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();
        // Puts the frame count at 2. The first step then runs inside Invoke and the second in the
        // next frame, giving blink@2 and blink@3.
        host.RunFrames(2);
        var onDone = new CallbackList();
        onDone.Add(pinger, nameof(Pinger.Blink));

        onDone.Invoke();
        host.RunFrame();

        Assert.Equal(["blink@2", "blink@3"], Journal.Of(world).Take("blink"));
    }

    [Fact]
    public void CallbackListRefusesAnOperationTheTargetDoesNotHave()
    {
        using HeadlessHost host = Hosts.Create();
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();
        var list = new CallbackList();

        // The name is checked when it is added, not at the first raise, and the refused entry
        // leaves no trace in the list.
        Assert.Throws<InvalidOperationException>(() => list.Add(pinger, "Ring"));
        Assert.Equal(0, list.Count);
    }
}
