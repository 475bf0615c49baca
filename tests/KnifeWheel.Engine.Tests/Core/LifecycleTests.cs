/*
 * Checks the life of game objects in a headless world: the order of component callbacks, what
 * switching a parent does to its tree, how clones remap references and when a destroy takes
 * effect. Probes made by AddProbe write into one journal, which a test compares with an expected
 * list, often after clearing it to see only what follows. Direct calls such as SetActive leave
 * their callbacks in the journal at once, while Start, Update and a plain or delayed destroy need
 * host.Step. xUnit makes a new instance per test, so the host and journal start fresh.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;

namespace KnifeWheel.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private World World => host.World;
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The settings are applied before Awake runs; otherwise Awake would be noted in the probe's
    /// own list and not in the shared journal.
    /// </summary>
    private Probe AddProbe(GameObject go, string label, int order = 0) =>
        go.AddComponent<Probe>(p => { p.Journal = journal; p.Label = label; p.Order = order; });

    [Fact]
    public void CallbacksRunInLifeOrderAcrossFrames()
    {
        GameObject go = World.CreateObject("a");
        AddProbe(go, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);

        host.Step();
        host.Step();
        // Switching off and on calls OnDisable and OnEnable at once, but brings no second Start in
        // the next frame.
        go.SetActive(false);
        go.SetActive(true);
        World.Destroy(go);
        Assert.False(go.IsDestroyed); // a plain destroy waits for the end of the frame
        // The object still gets its Update in this frame, and only then OnDisable and OnDestroy.
        host.Step();

        Assert.Equal(new[]
        {
            "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update",
            "a:OnDisable", "a:OnEnable", "a:Update", "a:OnDisable", "a:OnDestroy",
        }, journal);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectAwakesOnlyWhenFirstActivated()
    {
        GameObject parent = World.CreateObject("parent");
        // Switched off before the child exists, so the child is never active in the hierarchy
        // although its own flag is on.
        parent.SetActive(false);
        GameObject child = parent.CreateChild("child");
        AddProbe(child, "c");
        host.Step();
        Assert.Empty(journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, journal); // before SetActive returns
        host.Step();
        Assert.Equal("c:Start", journal[2]);
    }

    [Fact]
    public void DeactivatingAParentDisablesEveryDescendant()
    {
        GameObject root = World.CreateObject("root");
        GameObject mid = root.CreateChild("mid");
        GameObject leaf = mid.CreateChild("leaf");
        AddProbe(root, "r");
        AddProbe(mid, "m");
        AddProbe(leaf, "l");
        journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "r:OnDisable", "m:OnDisable", "l:OnDisable" }, journal);
        Assert.All(new[] { root, mid, leaf }, g => Assert.False(g.ActiveInHierarchy));
        Assert.True(leaf.ActiveSelf);

        journal.Clear();
        // The leaf is already inactive through root, so this only changes its own flag and notes
        // nothing; it then keeps the leaf out when root comes back.
        leaf.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "r:OnEnable", "m:OnEnable" }, journal);
        Assert.False(leaf.ActiveInHierarchy);

        // moving an object under an inactive parent makes it inactive in the hierarchy
        leaf.SetActive(true);
        // Only root is off here; mid's own flag is still on, so loose becomes inactive through its
        // grandparent.
        root.SetActive(false);
        GameObject loose = World.CreateObject("loose");
        loose.Transform.SetParent(mid.Transform);
        Assert.True(loose.ActiveSelf);
        Assert.False(loose.ActiveInHierarchy);
    }

    [Fact]
    public void ExecutionOrderDecidesFirstFrameOrderThenCreationOrder()
    {
        AddProbe(World.CreateObject("late"), "late", order: 0);
        AddProbe(World.CreateObject("early"), "early", order: -100);
        AddProbe(World.CreateObject("second"), "second", order: 0);
        journal.Clear();
        host.Step();
        // The lower order goes first, and late precedes second because both have order 0 and late
        // was made earlier. The whole Start pass ends before the first Update.
        Assert.Equal(new[] { "early:Start", "late:Start", "second:Start", "early:Update", "late:Update", "second:Update" }, journal);
    }

    [Fact]
    public void SceneBuildDefersCallbacksUntilReferencesAreSet()
    {
        World.Scenes.Register("s", w =>
        {
            Probe a = AddProbe(w.CreateObject("a"), "a");
            Probe b = AddProbe(w.CreateObject("b"), "b");
            // The partner is set after both probes exist, and the empty journal proves that
            // neither has been woken yet.
            a.Partner = b;
            Assert.Empty(journal);
        });
        host.Start("s");
        // Once the build is over, each object gets both of its callbacks before the next object
        // gets any.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, journal);
    }

    [Fact]
    public void CloneIsADeepIndependentCopyWithRemappedReferences()
    {
        GameObject template = World.CreateTemplate("knife");
        template.Tag = "Finish";
        GameObject blade = template.CreateChild("blade");
        blade.Transform.LocalPosition = new(0, 0.5f, 0);
        Probe outer = AddProbe(template, "t");
        Probe inner = AddProbe(blade, "tb");
        // The reference stays inside the template's tree, so the copy must point at its own blade
        // and not at this one.
        outer.Partner = inner;
        Assert.Empty(journal); // templates get no callbacks

        GameObject copy = World.Instantiate(template, new(2, 3, 0), 90f);
        Probe copyOuter = copy.GetComponent<Probe>()!;
        Probe copyInner = copy.FindChild("blade")!.GetComponent<Probe>()!;

        Assert.Equal("Finish", copy.Tag);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copyInner, copyOuter.Partner);
        // Probe.OnCloned copies the array; without that, the write to Numbers[0] below would reach
        // the template too.
        Assert.NotSame(outer.Numbers, copyOuter.Numbers);
        // turned 90 degrees counter-clockwise, the child's offset (0, 0.5) points left
        Assert.Equal(1.5f, copy.FindChild("blade")!.Transform.Position.X, 4);
        Assert.Equal(3f, copy.FindChild("blade")!.Transform.Position.Y, 4);

        copyOuter.Numbers[0] = 99;
        copy.FindChild("blade")!.Transform.LocalPosition = new(5, 5, 0);
        copy.Tag = "Other";
        Assert.Equal(1, outer.Numbers[0]);
        Assert.Equal(0.5f, blade.Transform.LocalPosition.Y);
        Assert.Equal("Finish", template.Tag);
        Assert.False(template.ActiveInHierarchy);
        // The labels were copied along with the probes, but these notes come from the copy alone,
        // parent before child.
        Assert.Equal(new[] { "t:Awake", "t:OnEnable", "tb:Awake", "tb:OnEnable" }, journal);
    }

    [Fact]
    public void EachCloneRemapsOnlyItsOwnTreeAfterEarlierClonesAndAroundACloneMadeInsideOnCloned()
    {
        // b's probe points at a's probe, which is outside b's tree: a clone of b keeps pointing at a itself.
        GameObject a = World.CreateTemplate("a");
        Probe pa = AddProbe(a, "a");
        GameObject b = World.CreateTemplate("b");
        Probe pb = AddProbe(b, "b");
        pb.Partner = pa;
        // A clone of a is made first, so that a mapping left over from it would wrongly turn b1's
        // partner into a1.
        Probe a1 = World.Instantiate(a, default, 0f).GetComponent<Probe>()!;
        Probe b1 = World.Instantiate(b, default, 0f).GetComponent<Probe>()!;
        Assert.NotSame(pa, a1);
        Assert.Same(pa, b1.Partner);

        // The outer clone's first component clones b from its OnCloned; the outer's later components still remap to the outer copy.
        GameObject outer = World.CreateTemplate("outer");
        // Added before the probe, so its nested clone happens while the outer clone still has
        // references to remap.
        outer.AddComponent<CloningProbe>(c => c.Template = b);
        Probe first = AddProbe(outer, "o");
        Probe child = AddProbe(outer.CreateChild("child"), "oc");
        first.Partner = child;
        GameObject copy = World.Instantiate(outer, default, 0f);

        // Made is set on the copy, because OnCloned runs there and not on the template.
        GameObject nested = copy.GetComponent<CloningProbe>()!.Made!;
        Assert.Same(pa, nested.GetComponent<Probe>()!.Partner);
        Assert.Same(copy.FindChild("child")!.GetComponent<Probe>(), copy.GetComponent<Probe>()!.Partner);
        // Remapping changes the copy only; the template's own reference still points at its own
        // child.
        Assert.Same(child, first.Partner);
    }

    [Fact]
    public void DestroyTimingImmediateEndOfFrameAndDelayed()
    {
        GameObject now = World.CreateObject("now");
        GameObject endOfFrame = World.CreateObject("eof");
        GameObject later = World.CreateObject("later");
        GameObject child = later.CreateChild("child");
        AddProbe(child, "child");

        // Takes effect before the call returns, and also removes the object from the world's
        // roots.
        World.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        Assert.DoesNotContain(now, World.Roots);

        World.Destroy(endOfFrame);
        // Only the parent is named; the child and its probe must go with it when the delay is
        // over.
        World.Destroy(later, 0.5f);
        host.Step();
        Assert.True(endOfFrame.IsDestroyed);

        host.StepFrames(28); // 29 frames: 0.483 s
        Assert.False(later.IsDestroyed);
        host.Step(); // the frame at which 0.5 s have passed
        Assert.True(later.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("child:OnDestroy", journal);
        Assert.False(Component.Exists(child.GetComponent<Probe>()));
    }
}

/// <summary>Clones another template from inside its own OnCloned.</summary>
internal sealed class CloningProbe : Component
{
    /// <summary>
    /// Must not lead back to a tree holding this same component, as each clone would then make
    /// another without end.
    /// </summary>
    public GameObject? Template;
    public GameObject? Made;

    protected internal override void OnCloned(CloneMap map)
    {
        // Runs in the middle of the outer clone's remapping, so the inner clone must not disturb
        // the outer one's map.
        if (Template != null) Made = World.Instantiate(Template, default, 0f);
    }
}
