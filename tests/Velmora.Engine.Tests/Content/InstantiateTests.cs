/*
 * Checks what Object.Instantiate copies, where it puts the copy and when the copy's callbacks run.
 * The tests start from live objects, from dormant template assets and from a scene that is still
 * being built. Each one starts its own runtime before making objects, then reads the results from
 * the copied objects and from that runtime's log. LiveTree supplies a source with references both
 * into and out of the copied tree, which is what separates remapped references from kept ones.
 */
namespace Velmora.Engine.Tests.Content;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class InstantiateTests
{
    private static TestRuntime Runtime() => new(scripts: [typeof(FixtureProbe).Assembly]);

    /// <summary>Walker (probe, disabled probe) / Tray (mover) / Item (inactive, probe), and a Floor outside the tree.</summary>
    private sealed class LiveTree
    {
        /// <summary>
        /// Needs a running runtime, so tests create theirs first. The probe is added to Root last,
        /// because its fields refer to objects made above it.
        /// </summary>
        public LiveTree()
        {
            Root = new GameObject("Walker");
            Tray = new GameObject("Tray");
            Tray.transform.SetParent(Root.transform);
            Tray.transform.localPosition = new Vector3(0, 1, 0.5f);
            TrayMover = Tray.AddComponent<FixtureMover>();
            TrayMover.speed = 3;
            Item = new GameObject("Item");
            Item.transform.SetParent(Tray.transform);
            Item.AddComponent<FixtureProbe>();
            // Gives the copy an inactive branch: its probe must not log Awake, yet a reference to
            // it must still be remapped.
            Item.SetActive(false);
            Floor = new GameObject("Floor");
            FloorMover = Floor.AddComponent<FixtureMover>();

            Probe = Root.AddComponent<FixtureProbe>();
            Probe.label = "walker";
            Probe.target = Tray;
            Probe.anchor = Tray.transform;
            Probe.mover = TrayMover;
            // One entry inside the tree and one outside, so a copy that remaps everything or
            // nothing fails. The route and marks below are mixed in the same way.
            Probe.movers = [TrayMover, FloorMover];
            Probe.route = [Tray.transform, Floor.transform];
            Probe.gait = new FixtureGait { stride = 0.7f, anchor = Item.transform };
            Probe.limit = new FixtureLimit { min = 1, max = 2, pivot = Root.transform };
            Probe.mesh = new FixtureMesh("shared");
            Probe.marks = new Dictionary<string, Transform> { ["tray"] = Tray.transform, ["floor"] = Floor.transform };
            Probe.weights = [1f, 2f];
            // A value other than the default, so that the copy's 0 proves the field was skipped.
            Probe.cache = 7;
            Probe.RaisingDuration = 0.9f;
            // Added after Probe, so it is at index 1 among the probes of Root. The tests rely on
            // that order.
            Off = Root.AddComponent<FixtureProbe>();
            Off.label = "off";
            Off.enabled = false;
        }

        public GameObject Root { get; }
        public GameObject Tray { get; }
        public GameObject Item { get; }
        public GameObject Floor { get; }
        public FixtureMover TrayMover { get; }
        public FixtureMover FloorMover { get; }
        public FixtureProbe Probe { get; }
        public FixtureProbe Off { get; }
    }

    [Fact]
    public void ACopyOfALiveObjectTakesItsFieldsAndPointsIntoItself()
    {
        using TestRuntime t = Runtime();
        var live = new LiveTree();
        // Drops whatever was logged while the original was built, leaving only the copy's
        // callbacks for the check at the end.
        t.LogSink.Clear();

        GameObject copy = Object.Instantiate(live.Root);

        Assert.NotSame(live.Root, copy);
        Assert.Equal("Walker", copy.name);
        Assert.Null(copy.transform.parent);
        Transform tray = copy.transform.Find("Tray")!;
        Transform item = tray.Find("Item")!;
        Assert.Equal(new Vector3(0, 1, 0.5f), tray.localPosition);
        Assert.False(item.gameObject.activeSelf);
        FixtureMover trayMover = tray.GetComponent<FixtureMover>()!;
        Assert.Equal(3f, trayMover.speed);

        FixtureProbe[] probes = copy.GetComponents<FixtureProbe>();
        FixtureProbe probe = probes[0];
        // RaisingDuration is backed by a private field with default 0.3, so 0.9 shows that private
        // fields are copied as well.
        Assert.Equal(("walker", 0.9f), (probe.label, probe.RaisingDuration));
        Assert.Equal(("off", false), (probes[1].label, probes[1].enabled));
        Assert.Equal(0, probe.cache);

        // Inside the tree: remapped, also in arrays, lists, structs, plain classes and dictionaries; outside: kept.
        Assert.Same(tray.gameObject, probe.target);
        Assert.Same(tray, probe.anchor);
        Assert.Same(trayMover, probe.mover);
        // The first element is now the copy's own mover, while the second is still the mover on
        // Floor, which was not copied.
        Assert.Equal([trayMover, live.FloorMover], probe.movers);
        Assert.Equal([tray, live.Floor.transform], probe.route);
        Assert.Same(copy.transform, probe.limit.pivot);
        Assert.Equal((0.7f, item), (probe.gait.stride, probe.gait.anchor));
        Assert.Same(tray, probe.marks["tray"]);
        Assert.Same(live.Floor.transform, probe.marks["floor"]);

        // Collections and plain data are the copy's own; other objects are shared.
        Assert.NotSame(live.Probe.movers, probe.movers);
        Assert.NotSame(live.Probe.route, probe.route);
        Assert.NotSame(live.Probe.weights, probe.weights);
        Assert.Equal([1f, 2f], probe.weights);
        Assert.NotSame(live.Probe.gait, probe.gait);
        Assert.NotSame(live.Probe.marks, probe.marks);
        Assert.Same(live.Probe.mesh, probe.mesh);

        // The original is untouched.
        Assert.Same(live.Tray, live.Probe.target);
        Assert.Same(live.Item.transform, live.Probe.gait.anchor);
        Assert.Equal(7, live.Probe.cache);

        // Woken once built, parents first: Awake sees the copied fields; the inactive item sleeps, the disabled probe is not enabled.
        Assert.Equal(
            [
                "Awake probe Walker: label=walker target=Tray moverSpeed=3 cache=0", "Awake probe Walker: label=off target=none moverSpeed=-1 cache=0",
                "OnEnable probe Walker", "Awake mover Tray: speed=3 watcher=none",
            ],
            t.LogSink.Messages.Where(m => m.StartsWith("Awake") || m.StartsWith("OnEnable")));
    }

    [Fact]
    public void CopyingAComponentReturnsTheSameComponentOfTheCopy()
    {
        using TestRuntime t = Runtime();
        var live = new LiveTree();

        // Passing a component copies its whole object, and the result is the matching component:
        // index 1, not simply the first probe found.
        FixtureProbe off = Object.Instantiate(live.Off);
        Transform tray = Object.Instantiate(live.Tray.transform);

        Assert.NotSame(live.Off, off);
        Assert.Equal("off", off.label);
        Assert.Same(off.gameObject.GetComponents<FixtureProbe>()[1], off);
        Assert.Equal("Walker", off.gameObject.name);
        Assert.NotSame(live.Tray.transform, tray);
        Assert.Equal("Tray", tray.name);
        // Copying starts at Tray, so its child comes along but its parent Walker does not.
        Assert.Equal(["Item"], tray.Select(c => c.name));

        // The destroyed tree takes Probe with it. The reference in live is still there, but
        // copying from it has to throw.
        Object.DestroyImmediate(live.Root);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(live.Probe));
    }

    [Fact]
    public void TheCopyIsPlacedByParentWorldSpaceFlagOrGivenPose()
    {
        using TestRuntime t = Runtime();
        var holder = new GameObject("Holder");
        // Holder's offset of 1 in x makes the original's world position (1, 2, 0) differ from its
        // local (0, 2, 0), so the cases below can be told apart.
        holder.transform.position = new Vector3(1, 0, 0);
        var original = new GameObject("Original");
        original.transform.SetParent(holder.transform);
        original.transform.localPosition = new Vector3(0, 2, 0);
        var shelf = new GameObject("Shelf");
        shelf.transform.position = new Vector3(10, 0, 0);

        // Without a parent the copy takes the world position: (1, 0, 0) + (0, 2, 0) = (1, 2, 0).
        GameObject free = Object.Instantiate(original);
        // With only a parent the local position is kept, so the copy moves along with the shelf:
        // (10, 0, 0) + (0, 2, 0) = (10, 2, 0).
        GameObject local = Object.Instantiate(original, shelf.transform);
        // The flag keeps the world position instead, so the copy stays at (1, 2, 0) although its
        // parent is at x = 10.
        GameObject world = Object.Instantiate(original, shelf.transform, true);
        // A given pose is in world space even with a parent: the copy ends at (5, 5, 5), not at
        // (15, 5, 5).
        GameObject posed = Object.Instantiate(original, new Vector3(5, 5, 5), Quaternion.Euler(0, 90, 0), shelf.transform);

        Assert.Equal((null, new Vector3(1, 2, 0)), (free.transform.parent, free.transform.position));
        Assert.Equal((shelf.transform, new Vector3(10, 2, 0)), (local.transform.parent, local.transform.position));
        Assert.Equal((shelf.transform, new Vector3(1, 2, 0)), (world.transform.parent, world.transform.position));
        Assert.Equal((shelf.transform, new Vector3(5, 5, 5)), (posed.transform.parent, posed.transform.position));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), posed.transform.rotation) < 0.01f);
    }

    [Fact]
    public void ACopyOfATemplateAssetWakesInTheActiveSceneAndLeavesTheAssetDormant()
    {
        // Declared before the runtime, so it is disposed after it and the folder outlives the
        // engine that uses it.
        using var content = new FixtureContent();
        ContentLibrary library = content.Open();
        using TestRuntime t = content.Runtime(library);
        GameObject crate = library.TemplateAsset("Crate");
        GameObject puff = library.TemplateAsset("Puff");
        Assert.Same(t.Runtime.Scenes.AssetScene, crate.scene);
        Assert.False(crate.activeInHierarchy);
        // Building the template assets must not wake them. This also means that Awake lines found
        // later come from the copies.
        Assert.DoesNotContain(t.LogSink.Messages, m => m.StartsWith("Awake"));

        var shelf = new GameObject("Shelf");
        shelf.transform.position = new Vector3(10, 0, 0);
        GameObject copy = Object.Instantiate(crate);
        GameObject smoke = Object.Instantiate(puff, shelf.transform);

        Assert.Same(t.Runtime.Scenes.ActiveScene, copy.scene);
        Assert.True(copy.activeInHierarchy);
        FixtureProbe lid = copy.transform.Find("Lid")!.GetComponent<FixtureProbe>()!;
        // The template's reference to its own root has to lead to the copy, not back to the asset.
        // The asset's own reference is checked further down.
        Assert.Same(copy, lid.target);
        Assert.Same(copy.GetComponent<FixtureMover>(), lid.mover);
        Assert.Contains("Awake probe Lid: label=lid target=Crate moverSpeed=2 cache=0", t.LogSink.Messages);
        // The shelf adds 10 in x. The 0.5 in y is the template's own offset, kept as a local
        // position.
        Assert.Equal(new Vector3(10, 0.5f, 0), smoke.transform.position);
        Assert.Equal(["Smoke"], smoke.transform.Select(c => c.name));

        Assert.Same(crate, crate.transform.Find("Lid")!.GetComponent<FixtureProbe>()!.target);
        Assert.False(crate.activeInHierarchy);
        // Crate and Puff only: neither copy may land in the asset scene.
        Assert.Equal(2, t.Runtime.Scenes.AssetScene.rootCount);
        // Start comes with a frame. Exactly one line for Lid means the copy started and the
        // asset's lid did not.
        t.Frames(1);
        Assert.Single(t.LogSink.Messages, m => m == "Start probe Lid");
    }

    [Fact]
    public void ACopyMadeWhileASceneIsBuiltWakesWithThatScene()
    {
        using TestRuntime t = Runtime();
        t.Runtime.Scenes.RegisterCodeScene("Built", _ =>
        {
            var source = new GameObject("Source");
            source.AddComponent<FixtureMover>().speed = 4;
            // Renamed only after the call returns. Awake still logs "Copy", which proves that
            // waking waits until the builder is done.
            Object.Instantiate(source).name = "Copy";
            Log.Info("built");
        });

        t.Runtime.Scenes.RequestLoad("Built");
        t.Frames(1);

        Assert.Equal(["Source", "Copy"], t.Runtime.Scenes.ActiveScene.GetRootGameObjects().Select(r => r.name));
        // "built" comes first because no callback runs inside the builder. The awakes then follow
        // the order in which the objects were made.
        Assert.Equal(["built", "Awake mover Source: speed=4 watcher=none", "Awake mover Copy: speed=4 watcher=none"],
            t.LogSink.Messages.Where(m => m == "built" || m.StartsWith("Awake")));
    }
}
