/*
 * Exercises the resource registry from registration to live instances. WithTemplate registers a
 * builder whose object tree holds references of many kinds, and the tests load it, copy it and
 * check that each copy points at its own parts. The template lives in a separate scene that does
 * not run, so handlers and colliders only come alive in the copies. Further tests cover failed
 * lookups, background loads that finish when the host steps, and routines that wait for them.
 */
using System.Collections;
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Physics;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;

namespace Moravel.Engine.Tests.Resources;

[Collection(LogCollection.Name)]
public class ResourceRegistryTests
{
    private sealed class Marker : Component;

    /// <summary>A component with every kind of reference a template may hold.</summary>
    private sealed class Wiring : Component
    {
        public SceneObject? Child;
        public Transform? ChildTransform;
        public Marker? Sibling;
        public Component? ChildMarker;
        public List<Component> Parts = new();
        public SceneObject[] Objects = [];
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public List<int> Numbers = new();
        public Stack<SceneObject> Parked = new();
        public HashSet<Component> Seen = new();
        public object? Outside;
        public Action? Callback;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds the position seen while OnCreated ran, which tells a placement made before the
        /// handler from one made after it.
        /// </summary>
        public Vector3 PositionAtCreation;

        protected internal override void OnCreated()
        {
            Calls.Add("cre");
            PositionAtCreation = Transform.Position;
        }

        protected internal override void OnActivated() => Calls.Add("act");

        /// <summary>
        /// Target of the Callback delegate: it empties Calls on whichever component the delegate is
        /// bound to, so the emptied list reveals the binding.
        /// </summary>
        public void Forget() => Calls.Clear();
    }

    /// <summary>
    /// Registers the shared template and returns a function that reads how often its builder ran.
    /// The builder runs at the first load, not here. Pass outside to plant a reference that leads
    /// out of the template's tree.
    /// </summary>
    private static (HeadlessHost host, ResourceRegistry res, Func<int> builds) WithTemplate(SceneObject? outside = null)
    {
        var host = new HeadlessHost();
        var res = host.Engine.Resources;
        var count = 0;
        res.RegisterTemplate("Prefabs/GUI/Dialogs/GeneralDialogVC", root =>
        {
            count++;
            var sibling = root.AddComponent<Marker>();
            var w = root.AddComponent<Wiring>();
            // The child must be made in the root's own scene, which is the template store and not
            // host.Scene.
            var child = root.Scene().CreateObject("child", root);
            child.Layer = Layers.UI;
            var childMarker = child.AddComponent<Marker>();
            child.AddComponent<BoxCollider>();
            w.Child = child;
            w.ChildTransform = child.Transform;
            w.Sibling = sibling;
            w.ChildMarker = childMarker;
            w.Parts = [sibling, childMarker];
            w.Objects = [root, child];
            w.ByName["child"] = child.Transform;
            w.Numbers = [1, 2];
            // Root first, then child, leaves the child on top; a copy that pushed the items in
            // enumeration order would turn the stack upside down.
            w.Parked.Push(root);
            w.Parked.Push(child);
            w.Seen.Add(childMarker);
            w.Outside = outside;
            w.Callback = w.Forget; // bound to the template's own component
        });
        return (host, res, () => count);
    }

    [Fact]
    public void Instances_are_deep_copies_wired_to_their_own_parts()
    {
        // An object from another host's scene cannot be part of the copied tree, so the copier has
        // no counterpart to swap in.
        var outside = new HeadlessHost().Scene.CreateObject("elsewhere");
        var (host, res, builds) = WithTemplate(outside);
        var template = res.LoadTemplate("Prefabs/GUI/Dialogs/GeneralDialogVC")!;
        // The second load returns the stored template, which is why the builder count stays at
        // one.
        Assert.Same(template, res.LoadTemplate("Prefabs/GUI/Dialogs/GeneralDialogVC"));
        Assert.Equal(1, builds());
        Assert.False(template.World.IsRunning);

        var parent = host.Scene.CreateObject("canvas");
        var a = res.Instantiate(template, parent);
        // The second copy is the control: changes made through the first must not show up in it.
        var b = res.Instantiate(template, parent);
        var wa = a.GetComponent<Wiring>()!;
        var wb = b.GetComponent<Wiring>()!;
        var wt = template.GetComponent<Wiring>()!;

        // The name is the last segment of the resource path.
        Assert.Equal("GeneralDialogVC", a.Name);
        Assert.Same(parent, a.Parent);
        var child = a.FindChild("child")!;
        Assert.Equal(Layers.UI, child.Layer);
        Assert.Same(child, wa.Child);
        Assert.Same(child.Transform, wa.ChildTransform);
        Assert.Same(a.GetComponent<Marker>(), wa.Sibling);
        Assert.Same(child.GetComponent<Marker>(), wa.ChildMarker);
        // Both the list and its elements must be new: the entries are the copy's own markers, in
        // the template's order.
        Assert.Equal([a.GetComponent<Marker>()!, child.GetComponent<Marker>()!], wa.Parts);
        Assert.Equal([a, child], wa.Objects);
        Assert.Same(child.Transform, wa.ByName["CHILD"]); // the copy keeps the dictionary's comparer
        Assert.Same(outside, wa.Outside); // references out of the tree stay as they are
        Assert.Equal([child, a], wa.Parked); // same order: the child on top
        Assert.Same(child.GetComponent<Marker>(), Assert.Single(wa.Seen));

        wa.Numbers.Add(3); // containers are not shared with the template or other copies
        Assert.Equal([1, 2], wt.Numbers);
        Assert.Equal([1, 2], wb.Numbers);
        Assert.NotSame(wa.Parts, wt.Parts);

        // Had the delegate kept its old target, the template's list would be cleared and this copy
        // would still hold "cre" and "act".
        wa.Callback!(); // bound to the copy, not to the template
        Assert.Empty(wa.Calls);
        Assert.NotEmpty(wb.Calls);

        Assert.Equal(["cre", "act"], wb.Calls);
        Assert.Empty(wt.Calls); // nothing runs in the template store
        Assert.NotSame(wa.Child, wb.Child);
    }

    [Fact]
    public void Copied_colliders_take_part_in_queries_the_template_does_not()
    {
        var (host, res, _) = WithTemplate();
        Assert.Equal(0, host.Engine.Physics.ColliderCount);
        var a = res.Instantiate("Prefabs/GUI/Dialogs/GeneralDialogVC")!;
        // The source may itself be a live instance; its collider is copied and registered like the
        // template's.
        var b = res.Instantiate(a); // a copy of a live copy
        // Two, not three: the template has a box collider as well, but its scene takes no part in
        // the host's physics.
        Assert.Equal(2, host.Engine.Physics.ColliderCount);
        a.Destroy();
        // The destroyed copy's collider is only expected to be gone once a frame has run.
        host.Step();
        Assert.Equal(1, host.Engine.Physics.ColliderCount);
        // The ray falls from y = 10 onto the world origin, where only the second copy is left to
        // hit.
        Assert.NotNull(host.Engine.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY)));
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Placement_is_set_before_the_creation_handler_and_inactive_templates_stay_quiet()
    {
        var (host, res, _) = WithTemplate();
        var template = res.LoadTemplate("Prefabs/GUI/Dialogs/GeneralDialogVC")!;
        var placed = res.Instantiate(template, new Vector3(5, 0, 2), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 0, 2), placed.GetComponent<Wiring>()!.PositionAtCreation);

        template.SetActive(false);
        // A copy takes over the template's inactive state, so even its creation handler waits
        // until the first activation.
        var off = res.Instantiate(template);
        Assert.False(off.ActiveSelf);
        Assert.Empty(off.GetComponent<Wiring>()!.Calls);
        off.SetActive(true);
        Assert.Equal(["cre", "act"], off.GetComponent<Wiring>()!.Calls);
    }

    [Fact]
    public void Missing_paths_wrong_types_and_failing_builders_give_null_with_one_line_each()
    {
        var host = new HeadlessHost();
        var res = host.Engine.Resources;
        var tex = new Texture("bg", 2, 2);
        res.Register("Textures/bg", tex);
        res.Register<Sprite>("Sprites/icon", () => new Sprite(tex));
        res.RegisterTemplate("Prefabs/Broken", _ => throw new InvalidOperationException("bad"));
        // The builder asks for the very template being built. The inner request must yield null so
        // that the outer build can finish.
        res.RegisterTemplate("Prefabs/Loop", root => res.Instantiate("Prefabs/Loop", root)); // would recurse for ever

        using var log = new LogCapture();
        // A leading slash and backslashes are accepted, so this finds the texture registered as
        // "Textures/bg".
        Assert.Same(tex, res.Load<Texture>("/Textures\\bg"));
        // The factory's result is kept: a second load returns the same sprite.
        Assert.Same(res.Load<Sprite>("Sprites/icon"), res.Load<Sprite>("Sprites/icon"));
        Assert.Null(res.Load<Texture>("Textures/none"));
        Assert.Null(res.Load<Sprite>("Textures/bg"));
        Assert.Null(res.Instantiate("Prefabs/none"));
        Assert.Null(res.LoadTemplate("Prefabs/Broken"));
        Assert.Null(res.LoadTemplate("Prefabs/Broken"));
        Assert.NotNull(res.LoadTemplate("Prefabs/Loop")); // made, without its impossible inner copy
        // Six requests fail, counting both for Broken and the one inside Loop, yet only five lines
        // are logged in total.
        Assert.Equal(3, log.Count(LogLevel.Warning));
        Assert.Equal(2, log.Count(LogLevel.Error));
        // The root that the broken builder had been given must not stay behind in the template
        // store.
        Assert.Equal(["Loop"], host.Engine.Templates.Roots.Select(r => r.Name));
        Assert.Equal(["Sprites/icon"], res.PathsUnder("Sprites/"));
    }

    [Fact]
    public void Background_loads_complete_on_the_next_frame_and_park_instances_out_of_sight()
    {
        var (host, res, _) = WithTemplate();
        var parent = host.Scene.CreateObject("map");
        var load = res.LoadAsync<SceneObject>("Prefabs/GUI/Dialogs/GeneralDialogVC");
        var inst = res.InstantiateAsync("Prefabs/GUI/Dialogs/GeneralDialogVC", parent);
        var missing = res.InstantiateAsync("Prefabs/none", parent);
        var gone = host.Scene.CreateObject("closed screen");
        var orphan = res.InstantiateAsync("Prefabs/GUI/Dialogs/GeneralDialogVC", gone);
        gone.Destroy(); // the receiver went away before the load finished
        SceneObject? handed = null;
        inst.Completed += o => handed = o;
        // Even a template that could be built at once is not reported done before the host steps.
        Assert.False(load.IsDone);
        Assert.Empty(parent.Children);

        // The capture covers only this step, in which the missing path and the destroyed parent
        // are dealt with.
        using (new LogCapture()) host.Step();

        Assert.True(load.IsDone && load.Asset != null);
        Assert.NotNull(handed);
        Assert.Same(parent, handed!.Parent);
        // The instance waits at the parked position, measured from its parent, until its receiver
        // places it.
        Assert.Equal(ResourceRegistry.ParkedPosition, handed.Transform.LocalPosition);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        // A missing resource ends the task normally with a null asset, so code awaiting it has to
        // test for null and gets no exception.
        Assert.True(missing.Task.IsCompletedSuccessfully);
        Assert.True(orphan.IsDone);
        Assert.Null(orphan.Asset);
        SceneObject? late = null;
        inst.Completed += o => late = o; // a late listener is answered at once
        Assert.Same(handed, late);
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_load_and_for_releasing()
    {
        var (host, res, _) = WithTemplate();
        var owner = host.Scene.CreateObject("owner").AddComponent<Marker>();
        SceneObject? got = null;
        var released = false;
        IEnumerator Body()
        {
            var r = res.InstantiateAsync("Prefabs/GUI/Dialogs/GeneralDialogVC");
            yield return r;
            got = r.Asset;
            yield return res.ReleaseUnused();
            released = true;
        }
        owner.StartRoutine(Body());
        // Both waits must end within these four frames, the load first and then the release.
        host.Step(4);
        Assert.NotNull(got);
        Assert.True(released);
    }
}

/// <summary>
/// Lets the template builder write root.Scene() for the scene its root belongs to.
/// </summary>
internal static class SceneObjectTestExtensions
{
    public static Scene Scene(this SceneObject o) => o.World;
}
