/*
 * Checks which objects the world's searches return and in what order. Each test builds a small
 * hierarchy, switches parts of it off and compares the results by reference, since several objects
 * share a name, a tag or a component type. Expected lists follow scene order: roots as created,
 * each with its children before the next root, and objects kept across loads at the end.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Finding objects by name, tag and component type sees active objects only, in scene order.</summary>
public sealed class FindTests
{
    [Fact]
    public void FindByNameSkipsInactiveObjectsAndThoseUnderInactiveParents()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject asleep = world.CreateObject("Guard");
        asleep.SetActive(false);
        SceneObject hut = world.CreateObject("Hut");
        // This Guard is itself switched on; only its parent is off, which is enough to hide it.
        world.CreateObject("Guard", hut.Transform);
        hut.SetActive(false);
        SceneObject awake = world.CreateObject("Guard");

        Assert.Same(awake, world.Find("Guard"));

        awake.SetActive(false);
        // Three Guards still exist, but none is active, so the answer is the same as for a name
        // nobody has.
        Assert.Null(world.Find("Guard"));
        Assert.Null(world.Find("Nobody"));
    }

    [Fact]
    public void FindByTagSkipsInactiveObjectsAndCollectsTheRestInOrder()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject hidden = world.CreateObject("Hidden");
        hidden.Tag = "Evidence";
        hidden.SetActive(false);
        SceneObject desk = world.CreateObject("Desk");
        // Letter is a child of the earlier root Desk, so it comes before the root Photo.
        SceneObject letter = world.CreateObject("Letter", desk.Transform);
        letter.Tag = "Evidence";
        SceneObject photo = world.CreateObject("Photo");
        photo.Tag = "Evidence";
        world.CreateObject("Plant").Tag = "Decor";

        Assert.Same(letter, world.FindWithTag("Evidence"));
        var all = new List<SceneObject>();
        world.FindAllWithTag("Evidence", all);
        Assert.Equal([letter, photo], all);

        // Letter's own switch is untouched; it drops out through its parent, and the search falls
        // through to Photo.
        desk.SetActive(false);
        Assert.Same(photo, world.FindWithTag("Evidence"));
    }

    [Fact]
    public void FindFirstObjectOfTypeSearchesRootsInCreationOrderDepthFirstAndKeptObjectsLast()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject kept = world.CreateObject("Kept");
        Pinger inKept = kept.AddComponent<Pinger>();
        // Kept is created first but expected last, so a search that simply followed creation order
        // would fail here.
        world.KeepAcrossLoads(kept);
        SceneObject off = world.CreateObject("Off");
        Pinger inOff = off.AddComponent<Pinger>();
        off.SetActive(false);
        SceneObject shelf = world.CreateObject("Shelf");
        Pinger onShelfChild = world.CreateObject("Bell", shelf.Transform).AddComponent<Pinger>();
        Pinger onLaterRoot = world.CreateObject("Gong").AddComponent<Pinger>();

        Assert.Same(onShelfChild, world.FindFirstObjectOfType<Pinger>());

        var active = new List<Pinger>();
        world.FindObjectsOfType(active);
        Assert.Equal([onShelfChild, onLaterRoot, inKept], active);
        var everything = new List<Pinger>();
        world.FindObjectsOfType(everything, includeInactive: true);
        // Including inactive objects puts inOff back at its root's place, ahead of Shelf, and not
        // at the end.
        Assert.Equal([inOff, onShelfChild, onLaterRoot, inKept], everything);

        // With both ordinary candidates hidden, only the kept object is left to find.
        shelf.SetActive(false);
        onLaterRoot.SceneObject.SetActive(false);
        Assert.Same(inKept, world.FindFirstObjectOfType<Pinger>());
    }
}
