/*
 * Checks how scene files become live scenes and how bad files are refused. Each test opens a
 * private copy of the fixture content, starts a runtime on it, loads a scene through Load or
 * LoadGood and inspects the active scene and the log. The good cases cover fields, references,
 * templates and callback order; they depend on the order of roots in the Good scene. The bad cases
 * write a broken file and check both the wording of the error and that the loaded scene survives.
 * Files a test adds are written before the library is opened, except where a test registers one by
 * hand.
 */
namespace Velmora.Engine.Tests.Content;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class SceneLoadingTests
{
    /// <summary>
    /// Requests the scene and runs one frame so that the request is carried out. A refusal does not
    /// throw here: it shows in the log and in the active scene staying as it was.
    /// </summary>
    private static void Load(TestRuntime t, string scene)
    {
        t.Runtime.Scenes.RequestLoad(scene);
        t.Frames(1);
    }

    /// <summary>Loads a scene that must load: a refusal fails the test with the log's reason.</summary>
    private static void LoadGood(TestRuntime t, string scene)
    {
        Load(t, scene);
        // Uses Assert.True because it accepts a message: the whole log is then shown, where
        // Assert.Equal would only show two scene names.
        Assert.True(t.Runtime.Scenes.ActiveScene.name == scene, string.Join("\n", t.LogSink.Messages));
    }

    private static string[] LinesStartingWith(TestRuntime t, string prefix) => t.LogSink.Messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AGoodSceneBuildsItsObjectsTransformsAndComponents()
    {
        using var content = new FixtureContent();
        using TestRuntime t = content.Runtime(content.Open());
        LoadGood(t, "Good");

        Scene scene = t.Runtime.Scenes.ActiveScene;
        Assert.Equal("Good", scene.name);
        GameObject[] roots = scene.GetRootGameObjects();
        // Roots come in this fixed order. Other tests take them by index: 0 Course, 1 Probe, 2
        // Crate2, 3 Tower.
        Assert.Equal(["Course", "Probe", "Crate2", "Tower"], roots.Select(r => r.name));

        GameObject course = roots[0];
        Assert.Equal("Ground", course.tag);
        Assert.Equal(8, course.layer);
        Assert.Equal(new Vector3(1, 2, 3), course.transform.localPosition);
        // Compares by angle with a small tolerance, because quaternions built from angles need not
        // match bit for bit.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), course.transform.localRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), course.transform.localScale);
        // One object may hold the same component twice. GetComponent gives the first, which is why
        // other tests expect 4.5 for Course.
        Assert.Equal([4.5f, 7f], course.GetComponents<FixtureMover>().Select(m => m.speed));
        Assert.Equal(["Piece1", "Piece2"], course.transform.Select(c => c.name));
        Assert.Equal(new Vector3(0, 0, 1), course.transform.Find("Piece1")!.localPosition);
        Assert.False(course.transform.Find("Piece2")!.gameObject.activeSelf);
    }

    [Fact]
    public void FieldsOfEveryKindAreSetFromTheFile()
    {
        using var content = new FixtureContent();
        using TestRuntime t = content.Runtime(content.Open());
        LoadGood(t, "Good");
        GameObject[] roots = t.Runtime.Scenes.ActiveScene.GetRootGameObjects();
        GameObject course = roots[0], probeObject = roots[1], crate = roots[2];
        FixtureProbe probe = probeObject.GetComponent<FixtureProbe>()!;

        Assert.Equal((3, 1.5f, 0.25, true, "hello"), (probe.count, probe.speed, probe.precise, probe.flag, probe.label));
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5)), (probe.offset, probe.size));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), probe.turn) < 0.01f);
        Assert.Equal(new Quaternion(0, 0, 1, 0), probe.rawTurn);
        // Eight-bit colour channels are divided by 255, so 128 gives about 0.502 and not exactly
        // 0.5.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), probe.tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), probe.tintArray);
        // The shift binds tighter than the or: 1 | 256 = 257, which is layers 0 and 8.
        Assert.Equal(1 | 1 << 8, probe.mask.value);
        Assert.Equal(FixtureMood.Hurried, probe.mood);
        // Flags combine by bits: Sight | Touch is 1 + 4 = 5, and the line below expects 2 + 4 = 6.
        Assert.Equal(FixtureSenses.Sight | FixtureSenses.Touch, probe.senses);
        Assert.Equal(FixtureSenses.Hearing | FixtureSenses.Touch, probe.sensesText);
        Assert.Equal([0.5f, 1f, 2f], probe.weights);
        Assert.Equal(["a", "b"], probe.names);
        // Of these four only NonNegative runs a check when set. BaseSetting has no setter at all,
        // and Fixed must keep its initial 5.
        Assert.Equal((0.45f, 9f, 2f, 5), (probe.RaisingDuration, probe.BaseSetting, probe.NonNegative, probe.Fixed));

        // References by path: from the scene root, relative to the holder, to components, inside arrays and lists.
        Assert.Same(course.transform.Find("Piece1")!.gameObject, probe.target);
        Assert.Same(probeObject.transform.Find("Child"), probe.anchor);
        Assert.Same(course.GetComponent<FixtureMover>(), probe.mover);
        Assert.Equal([course.GetComponent<FixtureMover>()!, crate.GetComponent<FixtureMover>()!], probe.movers);
        // The last entry is the transform of the probe's own object, so a path may also lead back
        // to its holder.
        Assert.Equal([course.transform.Find("Piece1")!, crate.transform.Find("Lid")!, probeObject.transform], probe.route);

        // Inline objects: a plain class and a struct, each with a reference of its own.
        Assert.Equal(0.8f, probe.gait.stride);
        Assert.Same(course.transform.Find("Piece2"), probe.gait.anchor);
        Assert.Equal((-15f, 15f), (probe.limit.min, probe.limit.max));
        Assert.Same(course.transform, probe.limit.pivot);

        // Assets by name and a template asset: one dormant tree in the asset scene, as object and as component.
        Assert.Same(t.Runtime.Assets.Get<FixtureMesh>("Box"), probe.mesh);
        Assert.NotNull(probe.puff);
        Assert.Same(t.Runtime.Scenes.AssetScene, probe.puff!.scene);
        Assert.False(probe.puff.activeInHierarchy);
        Assert.Same(probe.puff.GetComponent<FixtureMover>(), probe.puffMover);
        // The value 11 marks the dormant asset's mover, and the callback test searches the awake
        // lines for it to prove that it never woke.
        Assert.Equal(11f, probe.puffMover!.speed);
        Assert.Equal(["Smoke"], probe.puff.transform.Select(c => c.name));
    }

    [Fact]
    public void TemplateInstancesTakeTheirOverridesAndKeepTheirOwnPaths()
    {
        using var content = new FixtureContent();
        using TestRuntime t = content.Runtime(content.Open());
        LoadGood(t, "Good");
        GameObject[] roots = t.Runtime.Scenes.ActiveScene.GetRootGameObjects();
        GameObject crate = roots[2], tower = roots[3];

        Assert.Equal(("Crate2", "Crate", new Vector3(5, 0, 0)), (crate.name, crate.tag, crate.transform.localPosition));
        // The template's own mover has speed 2, as the awake line in the instantiate test shows,
        // so 9 is this instance's override.
        Assert.Equal(9f, crate.GetComponent<FixtureMover>()!.speed);
        Assert.Equal(["Lid", "Extra"], crate.transform.Select(c => c.name));
        GameObject lid = crate.transform.Find("Lid")!.gameObject;
        FixtureProbe lidProbe = lid.GetComponent<FixtureProbe>()!;
        // Label and tag differ here from what a plain Crate gives its lid, so overrides reach
        // descendants and not only the root of the instance.
        Assert.Equal(("Ground", "overridden", new Vector3(0, 1, 0)), (lid.tag, lidProbe.label, lid.transform.localPosition));
        // The template names its root "Crate"; its paths still find the renamed instance.
        Assert.Same(crate, lidProbe.target);
        Assert.Same(crate.GetComponent<FixtureMover>(), lidProbe.mover);
        Assert.Same(crate.transform, lidProbe.anchor);

        // A template instancing a template: each inner instance resolves its paths to itself.
        Assert.Equal(["Bottom", "Top"], tower.transform.Select(c => c.name));
        GameObject bottom = tower.transform.Find("Bottom")!.gameObject, top = tower.transform.Find("Top")!.gameObject;
        // Bottom and Top hold the same inner template. If paths were resolved from the outer root,
        // or by name alone, both lids could end up with one target.
        Assert.Same(bottom, bottom.transform.Find("Lid")!.GetComponent<FixtureProbe>()!.target);
        Assert.Same(top, top.transform.Find("Lid")!.GetComponent<FixtureProbe>()!.target);
        Assert.Equal(new Vector3(0, 1, 0), top.transform.localPosition);
        // This inactive lid is the one missing from the probe count in the callback test.
        Assert.False(top.transform.Find("Lid")!.gameObject.activeSelf);
    }

    [Fact]
    public void ASceneFileOutsideTheContentFolderLoadsOnceNamedAndTakesTheFoldersTemplates()
    {
        using var content = new FixtureContent();
        // Placed beside the content folder, inside the same throw-away directory, so Dispose
        // removes it with the rest.
        string outside = Path.Combine(Path.GetDirectoryName(content.Root)!, "Outside.scene.json");
        File.WriteAllText(outside, """{ "objects": [ { "name": "Crate2", "template": "Crate" } ] }""");
        ContentLibrary library = content.Open();
        using TestRuntime t = content.Runtime(library);

        // Not registered yet, so the load is refused and the runtime stays in the "Untitled" scene
        // it started with.
        Load(t, outside);
        Assert.Equal("Untitled", t.Runtime.Scenes.ActiveScene.name);

        // A file inside the folder gets its path relative to the root, with forward slashes. One
        // outside keeps its full path, as the next line shows.
        Assert.Equal("scenes/Second.scene.json", library.AddSceneFile(Path.Combine(content.Root, "scenes", "Second.scene.json")));
        Assert.Equal(outside, library.AddSceneFile(outside));
        Load(t, outside);
        Scene scene = t.Runtime.Scenes.ActiveScene;
        // The scene's name is the file name without ".scene.json", while its path stays the full
        // one that was registered.
        Assert.True(scene.name == "Outside", string.Join("\n", t.LogSink.Messages));
        GameObject crate = scene.GetRootGameObjects().Single();
        Assert.Equal((outside, "Crate2"), (scene.path, crate.name));
        // The mover comes from the Crate template, so a file from outside still finds the
        // templates of the content folder.
        Assert.NotNull(crate.GetComponent<FixtureMover>());
    }

    [Fact]
    public void CallbacksRunOnceAfterTheWholeSceneExists()
    {
        using var content = new FixtureContent();
        using TestRuntime t = content.Runtime(content.Open());
        LoadGood(t, "Good");

        string[] awakes = LinesStartingWith(t, "Awake ");
        // The first root's mover already sees the probe declared after it, with its fields set.
        Assert.Contains("Awake mover Course: speed=4.5 watcher=hello", awakes);
        Assert.Contains("Awake probe Lid: label=overridden target=Crate2 moverSpeed=9 cache=0", awakes);
        Assert.Contains("Awake probe Probe: label=hello target=Piece1 moverSpeed=4.5 cache=0", awakes);
        // Five movers (two on Course, one per crate) and three probes; the inactive lid and the dormant asset stay asleep.
        Assert.Equal(8, awakes.Length);
        // Every expected line differs in name, label or speed, so a repeated line would mean that
        // a callback ran twice.
        Assert.Equal(awakes.Length, awakes.Distinct().Count());
        Assert.DoesNotContain(awakes, a => a.Contains("speed=11"));

        // Further frames must not wake anything again: the awake count stays at 8, while each of
        // the three awake probes has started exactly once.
        t.Frames(2);
        Assert.Equal(3, LinesStartingWith(t, "Start probe ").Length);
        Assert.Equal(3, LinesStartingWith(t, "OnEnable probe ").Length);
        Assert.Equal(8, LinesStartingWith(t, "Awake ").Length);
    }

    [Fact]
    public void LoadingASceneReplacesThePreviousOneAndKeepsTemplateAssets()
    {
        using var content = new FixtureContent();
        ContentLibrary library = content.Open();
        using TestRuntime t = content.Runtime(library);
        LoadGood(t, "Good");
        // Fetched before the next load, so that the old scene's objects can be checked after they
        // are gone.
        GameObject course = t.Runtime.Scenes.ActiveScene.GetRootGameObjects()[0];
        GameObject? puff = t.Runtime.Scenes.ActiveScene.GetRootGameObjects()[1].GetComponent<FixtureProbe>()!.puff;

        LoadGood(t, "Second");
        Assert.Equal("Second", t.Runtime.Scenes.ActiveScene.name);
        // The new scene takes the place of the old one and is not added beside it.
        Assert.Single(t.Runtime.Scenes.Loaded);
        // The variable still holds a reference, so this passes through the engine's own equality,
        // which treats a destroyed object as null. Assert.Null would look at the bare reference
        // and fail.
        Assert.True(course == null);
        Assert.Contains("OnDestroy probe Probe", t.LogSink.Messages);
        Assert.Equal(["Lonely"], t.Runtime.Scenes.ActiveScene.GetRootGameObjects().Select(r => r.name));

        LoadGood(t, "Good");
        // Loading Good a second time gives the very same Puff object, because a template asset
        // belongs to the runtime's content and not to the scene that asked for it.
        Assert.Same(puff, t.Runtime.Scenes.ActiveScene.GetRootGameObjects()[1].GetComponent<FixtureProbe>()!.puff);
        Assert.Same(puff, library.TemplateAsset("Puff"));
    }

    /// <summary>
    /// Wraps object texts into a scene file. Doubled braces in an interpolated string stand for
    /// one, so Objects("A", "B") gives {"objects": [A, B]}.
    /// </summary>
    private static string Objects(params string[] objects) => $"{{\"objects\": [{string.Join(", ", objects)}]}}";

    /// <summary>
    /// Takes the inside of the component's JSON object: Probe("\"speed\": 1") gives {"name":
    /// "Probe", "components": {"FixtureProbe": {"speed": 1}}}.
    /// </summary>
    private static string Probe(string fields) => $"{{\"name\": \"Probe\", \"components\": {{\"FixtureProbe\": {{{fields}}}}}}}";

    /// <summary>
    /// Has a child but no components, so it serves both the path that fails below Course and the
    /// mover that Course lacks.
    /// </summary>
    private const string Course = "{\"name\": \"Course\", \"children\": [{\"name\": \"Piece\"}]}";
    /// <summary>
    /// Serves as the file to write, the scene to request and the start of the expected messages, so
    /// all three have to agree on forward slashes.
    /// </summary>
    private const string Bad = "scenes/Bad.scene.json";

    public static TheoryData<string, string, string[]> BadScenes => new()
    {
        { "syntax", "{\n  \"objects\": [\n    {\"name\": \"A\",, }\n  ]\n}", [$"{Bad}: line 3, position 18:"] },
        { "no object list", "{\"object\": []}", [$"{Bad}: field \"object\"", $"{Bad}: field \"objects\""] },
        { "unknown component", Objects("{\"name\": \"Probe\", \"components\": {\"FixtureProbee\": {}}}"),
            [$"{Bad}: object \"Probe\", component FixtureProbee", "\"FixtureProbee\"", "\"FixtureProbe\""] },
        { "abstract component", Objects("{\"name\": \"Probe\", \"components\": {\"FixtureProbeBase\": {}}}"),
            [$"{Bad}: object \"Probe\", component FixtureProbeBase"] },
        { "unknown field", Objects(Probe("\"speeed\": 1")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"speeed\"", "\"speed\""] },
        { "wrong value type", Objects(Probe("\"speed\": \"fast\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"speed\"", "\"fast\""] },
        { "fraction for an int", Objects(Probe("\"count\": 1.5")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"count\"", "1.5"] },
        { "vector of two", Objects(Probe("\"offset\": [1, 2]")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"offset\""] },
        { "bad element", Objects(Probe("\"weights\": [1, \"x\"]")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"weights[1]\"", "\"x\""] },
        { "bad enum name", Objects(Probe("\"mood\": \"Angry\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"mood\"", "\"Angry\""] },
        { "bad colour", Objects(Probe("\"tint\": \"#12345\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"tint\"", "\"#12345\""] },
        { "unknown inline field", Objects(Probe("\"gait\": {\"strid\": 1}")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"gait.strid\"", "\"stride\""] },
        { "non-serialized field", Objects(Probe("\"cache\": 1")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"cache\""] },
        { "read-only field", Objects(Probe("\"_fixed\": 1")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"_fixed\""] },
        { "unresolved path", Objects(Course, Probe("\"target\": \"Course/Nowhere\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"target\"", "\"Nowhere\"", "\"Course\""] },
        { "path out of the scene", Objects(Probe("\"target\": \"../..\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"target\"", "\"../..\""] },
        { "missing component on target", Objects(Course, Probe("\"mover\": \"Course\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"mover\"", "\"Course\""] },
        { "missing asset", Objects(Probe("\"mesh\": \"Cone\"")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"mesh\"", "\"Cone\""] },
        { "missing template asset", Objects(Probe("\"puff\": {\"template\": \"Nope\"}")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"puff\"", "\"Nope\""] },
        { "template asset without the component", Objects(Probe("\"puffMover\": {\"template\": \"Stack\"}")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"puffMover\"", "\"Stack\""] },
        { "missing template", Objects("{\"name\": \"X\", \"template\": \"Nope\"}"),
            [$"{Bad}: object \"X\", field \"template\"", "\"Nope\""] },
        { "template cycle", Objects("{\"name\": \"Loop\", \"template\": \"CycleA\"}"),
            ["templates/CycleB.template.json: object \"CycleB/Inner\", field \"template\"", "CycleA → CycleB → CycleA"] },
        { "error inside a template", Objects("{\"name\": \"B\", \"template\": \"Broken\"}"),
            ["templates/Broken.template.json: object \"Broken/Part\", component FixtureMover, field \"sped\"", "\"speed\""] },
        { "override of a missing descendant", Objects("{\"name\": \"C\", \"template\": \"Crate\", \"overrides\": {\"Lidd\": {\"active\": false}}}"),
            [$"{Bad}: object \"C\", field \"overrides.Lidd\"", "\"Lidd\""] },
        { "bad field in an override", Objects("{\"name\": \"C\", \"template\": \"Crate\", \"overrides\": {\"Lid\": {\"components\": {\"FixtureProbe\": {\"nope\": 1}}}}}"),
            [$"{Bad}: object \"C/Lid\", component FixtureProbe, field \"nope\""] },
        { "unknown tag", Objects("{\"name\": \"T\", \"tag\": \"Nope\"}"),
            [$"{Bad}: object \"T\", field \"tag\"", "\"Nope\""] },
        { "unknown layer", Objects("{\"name\": \"L\", \"layer\": \"Nope\"}"),
            [$"{Bad}: object \"L\", field \"layer\"", "\"Nope\""] },
        { "unknown object key", Objects("{\"name\": \"K\", \"colour\": \"#fff\"}"),
            [$"{Bad}: object \"K\", field \"colour\""] },
        { "object without a name", Objects("{\"components\": {}}"),
            [$"{Bad}: object \"(unnamed)\", field \"name\""] },
        { "value refused by a setter", Objects(Probe("\"NonNegative\": -1")),
            [$"{Bad}: object \"Probe\", component FixtureProbe, field \"NonNegative\": the value was refused: must not be negative"] },
        { "component's own check", Objects("{\"name\": \"Checked\", \"components\": {\"FixtureChecked\": {\"acceptable\": false}}}"),
            [$"{Bad}: object \"Checked\", component FixtureChecked: this setup is not acceptable"] },
        { "NUL in a name", Objects("{\"name\": \"Nu\\u0000ll\"}"),
            [$"{Bad}: field \"objects[0].name\": the string holds a NUL character"] },
        { "lone surrogate in a value", Objects(Probe("\"label\": \"\\ud800\"")),
            [$"{Bad}: object \"Probe\", field \"components.FixtureProbe.label\": the string holds a lone surrogate escape"] },
        { "lone surrogate in a key", Objects("{\"name\": \"K\", \"\\udc00\": 1}"),
            [$"{Bad}: object \"K\": a key holds a lone surrogate escape"] },
        { "array past the limit", Objects(Probe($"\"weights\": [{string.Join(", ", Enumerable.Repeat("1", 5000))}]")),
            [$"{Bad}: object \"Probe\", field \"components.FixtureProbe.weights\": an array of 5000 elements is longer than the limit of 4096"] },
        { "coordinate past the limit", Objects("{\"name\": \"Far\", \"transform\": {\"position\": [12345678.9, 0, 0]}}"),
            [$"{Bad}: object \"Far\", field \"transform.position[0]\": the number 12345678.9 is beyond the limit of ±1000000"] },
        { "bodies past the limit", Objects([.. Enumerable.Range(0, 257).Select(i => $"{{\"name\": \"B{i}\", \"components\": {{\"BoxCollider\": {{}}}}}}")]),
            [$"{Bad}: the scene has 257 objects with a collider or a rigid body; at most 256 are allowed"] },
        { "objects past the limit", Objects([.. Enumerable.Range(0, 5).Select(i => $"{{\"name\": \"P{i}\", \"children\": [{string.Join(", ", Enumerable.Repeat("{\"name\": \"c\"}", 4096))}]}}")]),
            [$"{Bad}: object \"P4\": more than 20000 objects, templates expanded: the limit of one load"] },
        { "solver iterations past the limit", Objects("{\"name\": \"R\", \"components\": {\"Rigidbody\": {\"solverIterations\": 100000}}}"),
            [$"{Bad}: object \"R\", component Rigidbody: solverIterations 100000 is outside 1…64"] },
        { "every problem of a file at once", Objects(Probe("\"speed\": true, \"mood\": 3"), "{\"name\": \"T\", \"tag\": \"Nope\"}"),
            [$"field \"speed\"", "field \"mood\"", "object \"T\", field \"tag\""] },
    };

    /// <summary>
    /// Runs once for each row. The problem label plays no part in the load and only names the row
    /// when a fragment is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ABadSceneIsRefusedWithItsFileObjectAndFieldAndTheLoadedSceneStays(string problem, string json, string[] expected)
    {
        using var content = new FixtureContent();
        content.Write(Bad, json);
        using TestRuntime t = content.Runtime(content.Open());
        // A good scene has to be active first, otherwise there would be nothing to show that a
        // refusal leaves it alone.
        LoadGood(t, "Second");
        GameObject lonely = t.Runtime.Scenes.ActiveScene.GetRootGameObjects().Single();
        // Counted before the bad load, since some rows name templates, and a refused load must not
        // leave assets behind.
        int assets = t.Runtime.Scenes.AssetScene.rootCount;
        // Second has already logged its own awakes, which would spoil the last check of this test.
        t.LogSink.Clear();

        Load(t, Bad);

        // All problems of a file arrive in a single error entry. A second entry fails the test,
        // even for the row with three mistakes.
        string error = Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("'Bad'", error);
        // Ordinal search for each fragment. The message adds the full error, so a failing row can
        // be understood without a debugger.
        foreach (string fragment in expected) Assert.True(error.Contains(fragment, StringComparison.Ordinal), $"{problem}: expected \"{fragment}\" in:\n{error}");
        Assert.Equal("Second", t.Runtime.Scenes.ActiveScene.name);
        // Uses the engine's equality, so it fails if the object was destroyed, even though the
        // variable still refers to it.
        Assert.True(lonely != null);
        Assert.Same(lonely, t.Runtime.Scenes.ActiveScene.GetRootGameObjects().Single());
        Assert.Equal(assets, t.Runtime.Scenes.AssetScene.rootCount);
        // Neither scene may run callbacks: the refused one never wakes, not even when the refusal
        // comes from a component's check on the built scene, and the loaded one is not torn down.
        Assert.DoesNotContain(t.LogSink.Messages, m => m.StartsWith("Awake ", StringComparison.Ordinal) || m.StartsWith("OnDestroy ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneRefusedByAComponentCheckDropsTheTemplateAssetsItMade()
    {
        using var content = new FixtureContent();
        // The Puff reference is valid and the refusal comes from the component's own check, which
        // needs a built scene. The template asset has therefore been made by the time the load
        // fails.
        content.Write(Bad, Objects(Probe("\"puff\": {\"template\": \"Puff\"}"), "{\"name\": \"Checked\", \"components\": {\"FixtureChecked\": {\"acceptable\": false}}}"));
        using TestRuntime t = content.Runtime(content.Open());

        Load(t, Bad);

        Assert.Contains(t.LogSink.Messages, m => m.Contains("this setup is not acceptable"));
        // No scene was loaded before, so any root left here would come from the refused load.
        Assert.Equal(0, t.Runtime.Scenes.AssetScene.rootCount);
        // The dropped asset must not linger in the library either: Good asks for Puff again and
        // has to get a living object, not the destroyed one.
        LoadGood(t, "Good");
        GameObject? puff = t.Runtime.Scenes.ActiveScene.GetRootGameObjects()[1].GetComponent<FixtureProbe>()!.puff;
        Assert.True(puff != null);
        // Exactly one root: Puff was made anew once, with nothing left over from the first
        // attempt.
        Assert.Equal(1, t.Runtime.Scenes.AssetScene.rootCount);
    }
}
