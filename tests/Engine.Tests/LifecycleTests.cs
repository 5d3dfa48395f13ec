/*
 * Checks the life of nodes and components: which callbacks run, in what order, and how activation,
 * enabling, reparenting, destruction and templates set them off. Recorder writes its callbacks
 * into a list that the tests compare with the expected calls, and recorders that share one list
 * show the order across a tree. Marker has no callbacks and serves as a plain component to add and
 * look up. A test creates its fixture before its nodes, because nodes are made without naming a
 * runtime and the fixture's frames drive them.
 */
using Engine.Core;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call into a shared journal, tagged with its name.</summary>
    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Replaceable from the AddComponent callback, which runs before Awake, so several
        /// recorders can share one list without losing their first calls.
        /// </summary>
        public List<string> Journal = new();
        public string Tag = "";
        /// <summary>
        /// Runs after "Update" has been written, so the journal has that line even when the action
        /// throws or destroys the node.
        /// </summary>
        public Action? OnUpdate;
        /// <summary>
        /// With the tag "root" the call Awake is written as "root.Awake"; without a tag it is just
        /// "Awake".
        /// </summary>
        private void Add(string call) => Journal.Add(Tag.Length == 0 ? call : Tag + "." + call);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class Marker : Component;

    [Fact]
    public void InactiveNodeAwakesOnlyOnFirstActivation()
    {
        using var f = new EngineFixture();
        var node = new Node("n", active: false);
        var r = node.AddComponent<Recorder>();
        f.Step();
        Assert.Empty(r.Journal);
        node.SetActive(true);
        // Both calls run inside SetActive, before any frame. Start waits for the next step.
        Assert.Equal(["Awake", "OnEnable"], r.Journal);
        f.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Journal);
        // Switched off and on between two frames: both calls are made at once, so the journal gets
        // OnDisable and OnEnable even though no frame saw the node inactive.
        node.SetActive(false);
        node.SetActive(true);
        f.Step();
        // Awake and Start never run twice.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate"], r.Journal);
    }

    [Fact]
    public void ActivatingParentEnablesActiveChildrenInOrderAndSkipsInactiveOnes()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var root = new Node("root", active: false);
        root.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "root"; });
        var a = new Node("a", root);
        a.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "a"; });
        var b = new Node("b", root, active: false);
        b.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "b"; });
        var c = new Node("c", root);
        c.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "c"; });

        root.SetActive(true);

        // Parents come before children and siblings keep their order. Each node gets Awake and
        // OnEnable together before the next node is touched, so a's OnEnable comes before c's
        // Awake. b is skipped because its own flag is off.
        Assert.Equal(["root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable"], journal);
        Assert.True(c.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);
        Assert.True(b.ActiveSelf is false);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        var child = new Node("child", node);
        var r = node.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        f.Step();
        // Set only after the first frame, so Start and a normal update are over and the destroy
        // falls into the second frame.
        r.OnUpdate = () => Node.Destroy(node);
        f.Step();
        // Destroyed during Update: still alive for the rest of the frame, gone after it.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Journal[^4..]);
        Assert.False(node.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        Assert.False(cr.IsAlive);
        Assert.DoesNotContain(node, f.Runtime.Scenes.ActiveScene.Roots);
        // One more frame must add nothing, which shows that a destroyed component gets no further
        // calls.
        var before = r.Journal.Count;
        f.Step();
        Assert.Equal(before, r.Journal.Count);
    }

    [Fact]
    public void ComponentHasItsOwnEnabledFlag()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        var other = node.AddComponent<Marker>();
        f.Step();
        r.Enabled = false;
        f.Step();
        // OnDisable is still the last entry after a whole frame, so a disabled component gets
        // neither Update nor LateUpdate.
        Assert.Equal("OnDisable", r.Journal[^1]);
        Assert.True(other.IsActiveAndEnabled);
        Assert.False(r.IsActiveAndEnabled);
        // Enabling while the node is inactive waits for the node.
        node.SetActive(false);
        r.Enabled = true;
        // The flag is on, but OnEnable needs both the flag and an active node, so nothing has been
        // added yet.
        Assert.Equal("OnDisable", r.Journal[^1]);
        node.SetActive(true);
        Assert.Equal("OnEnable", r.Journal[^1]);
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrameStartsWhenEnabled()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        // The flag is cleared before the component awakes. Awake follows the node and runs anyway,
        // while OnEnable and Start wait for the flag.
        var r = node.AddComponent<Recorder>(x => x.Enabled = false);
        f.Step(2);
        Assert.Equal(["Awake"], r.Journal);
        r.Enabled = true;
        f.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        var host = node.AddComponent<Marker>();
        Recorder? added = null;
        var driver = new Node("driver").AddComponent<Recorder>();
        // The driver updates in both frames; ??= adds the component only in the first.
        driver.OnUpdate = () => { added ??= node.AddComponent<Recorder>(); };
        f.Step();
        Assert.NotNull(added);
        // No per-frame call before Start.
        Assert.Equal(["Awake", "OnEnable"], added!.Journal);
        f.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], added.Journal);
        // A lookup that starts from another component on the same node finds the one added later.
        Assert.Same(added, host.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyedComponentLeavesTheNode()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        f.Step();
        Component.Destroy(r);
        // Destroy only marks the component: it can still be found until the frame ends.
        Assert.Same(r, node.GetComponent<Recorder>());
        f.Step();
        Assert.False(r.IsAlive);
        Assert.True(node.IsAlive);
        Assert.Null(node.GetComponent<Recorder>());
        Assert.Equal("OnDestroy", r.Journal[^1]);
    }

    [Fact]
    public void NeverActivatedComponentGetsNoDestroyCall()
    {
        using var f = new EngineFixture();
        var node = new Node("n", active: false);
        var r = node.AddComponent<Recorder>();
        Node.Destroy(node);
        f.Step();
        Assert.False(r.IsAlive);
        // Awake never ran, so there is nothing for OnDestroy to undo; the component dies without a
        // call.
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void FindsComponentsOnNodeParentsAndChildren()
    {
        using var f = new EngineFixture();
        var root = new Node("root");
        var mid = new Node("mid", root);
        // The inactive node sits between mid and leaf, so leaf is inactive in the tree although
        // its own flag is on. The lookups below differ by whether they may see past it.
        var hidden = new Node("hidden", mid, active: false);
        var leaf = new Node("leaf", hidden);
        var top = root.AddComponent<Marker>();
        var deep = leaf.AddComponent<Marker>();

        Assert.Same(top, mid.GetComponentInParent<Marker>());
        // The search for a parent's component starts at the node itself.
        Assert.Same(top, root.GetComponentInParent<Marker>());
        Assert.Same(deep, leaf.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(deep, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal([top], root.GetComponentsInChildren<Marker>());
        Assert.Equal([top, deep], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(mid.GetComponent<Marker>());
        Assert.True(root.TryGetComponent<Marker>(out var found) && found == top);
        Assert.Equal("root/mid/hidden/leaf", leaf.Path);
        // Find takes a path relative to the node and leaves out its name, whereas Path starts with
        // the root's name. An unknown step gives null.
        Assert.Same(leaf, root.Find("mid/hidden/leaf"));
        Assert.Null(root.Find("mid/nope"));
    }

    [Fact]
    public void SiblingOrderAndReparenting()
    {
        using var f = new EngineFixture();
        var a = new Node("a");
        var b = new Node("b");
        var x = new Node("x", a);
        var y = new Node("y", a);
        var z = new Node("z", a);
        string Order(Node n) => string.Join(",", n.Children.Select(c => c.Name));

        z.SetAsFirstSibling();
        Assert.Equal("z,x,y", Order(a));
        z.SetAsLastSibling();
        Assert.Equal("x,y,z", Order(a));
        // z moves from index 2 to 1 and pushes y back.
        z.SetSiblingIndex(1);
        Assert.Equal("x,z,y", Order(a));
        Assert.Equal(1, z.GetSiblingIndex());

        y.SetParent(b);
        Assert.Equal("x,z", Order(a));
        Assert.Same(b, y.Parent);
        Assert.Equal("b/y", y.Path);
        // With an index the node goes in at that place, here before y, instead of at the end.
        x.SetParent(b, 0);
        Assert.Equal("x,y", Order(b));

        // A node moved under an inactive parent deactivates; moved out, it comes back.
        var journal = new List<string>();
        z.AddComponent<Recorder>(r => r.Journal = journal);
        b.SetActive(false);
        z.SetParent(b);
        Assert.False(z.ActiveInHierarchy);
        z.SetParent(null);
        Assert.True(z.ActiveInHierarchy);
        // Awake appears once: moving between parents only disables and enables, and both happen
        // without a frame.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], journal);
        Assert.Contains(z, f.Runtime.Scenes.ActiveScene.Roots);

        // x is already a child of b, so putting b under x would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(x));
    }

    [Fact]
    public void TemplateBuildsWholeTreeBeforeAnyComponentAwakes()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var template = new Template<Recorder>("Card", root =>
        {
            var child = new Node("Label", root);
            child.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "label"; });
            // Written after the label's recorder was added. That it still comes first in the
            // journal shows that Awake is held back until the whole tree is built.
            journal.Add("built");
            return root.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "card"; });
        });
        var parent = new Node("List");

        var card = template.Instantiate(parent);

        // The label's component was added first, yet the card comes first: activation runs from
        // the root down, whatever the order of building.
        Assert.Equal(["built", "card.Awake", "card.OnEnable", "label.Awake", "label.OnEnable"], journal);
        Assert.Same(parent, card.Node.Parent);
        // The instance's root node takes the template's name.
        Assert.Equal("List/Card/Label", card.Node.GetChild(0).Path);
    }

    [Fact]
    public void InactiveTemplateMakesInactiveInstances()
    {
        using var f = new EngineFixture();
        var template = new Template<Recorder>("Page", root => root.AddComponent<Recorder>(), active: false);
        // The build has run and the component exists, but with an inactive root it gets no call
        // until the node is activated.
        var page = template.Instantiate();
        Assert.False(page.Node.ActiveSelf);
        Assert.Empty(page.Journal);
        page.Node.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], page.Journal);
    }

    [Fact]
    public void TemplateThatFailsLeavesNothingBehind()
    {
        using var f = new EngineFixture();
        var parent = new Node("p");
        var broken = new Template<Recorder>("Broken", root => throw new InvalidOperationException("no"));
        // Returns a component that sits on a child instead of the root it was given, which
        // Instantiate refuses.
        var wrongRoot = new Template<Recorder>("Wrong", root => new Node("other", root).AddComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate(parent));
        Assert.Throws<InvalidOperationException>(() => wrongRoot.Instantiate(parent));
        // Checked without stepping a frame: the half-built root leaves the parent before the
        // exception reaches the caller.
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void ExceptionInOneComponentDoesNotStopTheFrame()
    {
        using var f = new EngineFixture();
        var bad = new Node("bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new Node("good").AddComponent<Recorder>();
        f.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], good.Journal);
        // The logged entry must carry the exception itself and name the node, so that the failing
        // component can be found.
        Assert.Contains(f.Errors, e => e.Exception?.Message == "boom" && e.Message.Contains("bad"));
    }
}
