/*
 * Pins down when a world notifies components and when changes to its object tree take effect. Most
 * tests attach a Probe, clear the world's log after setup, run single frames and compare the log
 * with the exact sequence expected. Creation and enabling are notified at once, first-frame and
 * per-frame calls wait for RunFrame, and destruction waits for the end of the frame. The other
 * tests cover searching, parenting, activity inherited from parents, and failures in a
 * notification.
 */
using Zavo.Engine.Core;

namespace Zavo.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void NotificationsFollowTheFrameOrder()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        var a = world.CreateObject("a");
        a.AddComponent<Probe>();
        // Both entries are there before any frame has run: AddComponent makes these calls itself
        // on an active object.
        Assert.Equal(["a.Created", "a.Enabled"], log);

        log.Clear();
        world.RunFrame();
        Assert.Equal(["a.FirstFrame", "a.Frame", "a.AfterUpdates"], log);

        log.Clear();
        world.RunFrame();
        // FirstFrame is missing here because it comes once, ahead of the component's first Frame.
        Assert.Equal(["a.Frame", "a.AfterUpdates"], log);
    }

    [Fact]
    public void DescendantsAreFoundDepthFirstInChildOrder()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var first = world.CreateObject("first");
        first.SetParent(root);
        var deep = world.CreateObject("item");
        deep.SetParent(first);
        // This second "item" sits nearer the root but after first, so a breadth-first search would
        // return it; depth-first finds deep inside first before reaching it.
        world.CreateObject("item").SetParent(root);

        Assert.Same(deep, root.FindDescendant("item"));
        Assert.Same(first, root.FindDescendant("first"));
        // The search covers descendants, not the starting object, and the next check shows that
        // case matters.
        Assert.Null(root.FindDescendant("root"));
        Assert.Null(root.FindDescendant("ITEM"));
    }

    [Fact]
    public void ComponentAddedDuringAFrameJoinsTheNextFrame()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        var host = world.CreateObject("host").AddComponent<Host>();
        // StartRoutine runs the body up to its yield, so the object is created in the middle of
        // the first RunFrame. Created and Enabled follow at once, but the frame calls wait for the
        // next frame.
        host.StartRoutine(AddLater(world));
        world.RunFrame();
        Assert.Equal(["late.Created", "late.Enabled"], log);

        log.Clear();
        world.RunFrame();
        Assert.Equal(["late.FirstFrame", "late.Frame", "late.AfterUpdates"], log);

        static System.Collections.IEnumerator AddLater(World world)
        {
            yield return null;
            world.CreateObject("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilActivated()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        var parent = world.CreateObject("parent");
        parent.SetActive(false);
        // The child's own flag stays true while the inactive parent keeps it inactive in the
        // hierarchy, so even Created is held back until the parent is activated.
        var child = world.CreateObject("child", parent);
        child.AddComponent<Probe>();
        world.RunFrame();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["child.Created", "child.Enabled"], log);

        log.Clear();
        parent.SetActive(false);
        Assert.Equal(["child.Disabled"], log);
        world.RunFrame();
        // Deactivating gives a single Disabled at the time of the call; frames after that add
        // nothing.
        Assert.Equal(["child.Disabled"], log);
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrame()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        var root = world.CreateObject("root");
        root.AddComponent<Probe>();
        world.CreateObject("kid", root).AddComponent<Probe>();
        world.RunFrame();
        log.Clear();

        root.Destroy();
        // Destroy only marks the object: until the frame ends it is pending, still a root and
        // still notified.
        Assert.False(root.IsDestroyed);
        Assert.True(root.IsDestroyPending);
        Assert.Single(world.Scenes.Active.GetRootObjects());

        world.RunFrame();
        // Both objects get their whole last frame first. Then each is disabled and destroyed in
        // turn, parent before child, and the child goes although only the root was destroyed.
        Assert.Equal(
            ["root.Frame", "kid.Frame", "root.AfterUpdates", "kid.AfterUpdates", "root.Disabled", "root.Destroyed", "kid.Disabled", "kid.Destroyed"],
            log);
        Assert.True(root.IsDestroyed);
        Assert.All(root.Children, c => Assert.True(c.IsDestroyed));
        Assert.Empty(world.Scenes.Active.GetRootObjects());
        Assert.Empty(world.FindComponents<Probe>(includeInactive: true));

        log.Clear();
        world.RunFrame();
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyedComponentLeavesItsObject()
    {
        var world = new World();
        var holder = world.CreateObject("holder");
        var probe = holder.AddComponent<Probe>();
        var host = holder.AddComponent<Host>();
        probe.Destroy();
        // Still found, since removal waits for the end of the frame; the other component on the
        // object is unaffected by it.
        Assert.Same(probe, holder.GetComponent<Probe>());

        world.RunFrame();
        Assert.True(probe.IsDestroyed);
        Assert.Null(holder.GetComponent<Probe>());
        Assert.Same(host, holder.GetComponent<Host>());
        Assert.Contains("holder.Destroyed", Probe.LogOf(world));
    }

    [Fact]
    public void FindsComponentsOnInactiveObjectsOnlyWhenAsked()
    {
        var world = new World();
        var shown = world.CreateObject("shown").AddComponent<Host>();
        var hidden = world.CreateObject("hidden");
        var hiddenHost = hidden.AddComponent<Host>();
        hidden.SetActive(false);
        var kept = world.CreateObject("kept");
        var keptHost = kept.AddComponent<Host>();
        world.Scenes.MoveToPersistent(kept);

        // The persistent object comes first although it was created last; the others follow in
        // creation order.
        Assert.Equal([keptHost, shown], world.FindComponents<Host>(includeInactive: false));
        Assert.Equal([keptHost, shown, hiddenHost], world.FindComponents<Host>(includeInactive: true));
    }

    [Fact]
    public void DisablingAComponentNotifiesAndStopsItsRoutines()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        var probe = world.CreateObject("p").AddComponent<Probe>();
        var routine = probe.StartRoutine(Forever());
        log.Clear();

        // Disabling stops the running routine, and starting one while disabled throws. Enabling
        // again gives Enabled but no second Created.
        probe.Enabled = false;
        Assert.Equal(["p.Disabled"], log);
        Assert.False(routine.IsRunning);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Forever()));

        probe.Enabled = true;
        Assert.Equal(["p.Disabled", "p.Enabled"], log);

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void ParentingRefusesCyclesAndFollowsTheParentsActivity()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a);
        // b is already under a, so this would close a loop. The call is refused and leaves the
        // tree as it was.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
        Assert.Same(a, b.Root);

        var off = world.CreateObject("off");
        off.SetActive(false);
        // Moving b takes it out of a's children and under an inactive parent, so it becomes
        // inactive without a SetActive call of its own. A null parent makes it a root of the
        // active scene and active again.
        b.SetParent(off);
        Assert.False(b.ActiveInHierarchy);
        Assert.Empty(a.Children);
        b.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
        Assert.Contains(b, world.Scenes.Active.GetRootObjects());
    }

    [Fact]
    public void FailingNotificationIsReportedAndTheFrameGoesOn()
    {
        var world = new World();
        var failures = new List<Exception>();
        // Subscribed before the frame runs, because the exception goes to this event and does not
        // leave RunFrame.
        world.Failed += failures.Add;
        world.CreateObject("bad").AddComponent<Thrower>();
        var log = Probe.LogOf(world);
        world.CreateObject("good").AddComponent<Probe>();
        log.Clear();

        world.RunFrame();
        Assert.Equal("boom", Assert.Single(failures).Message);
        // The probe gets its complete frame although another component threw during it.
        Assert.Equal(["good.FirstFrame", "good.Frame", "good.AfterUpdates"], log);
    }

    /// <summary>
    /// Throws once per frame, so a single RunFrame must report exactly one failure.
    /// </summary>
    public sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
