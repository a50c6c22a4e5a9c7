/*
 * Checks how a content folder is found, read and guarded: project and build settings, scene lists,
 * and the paths that may be read. Tests start from a FixtureContent, a content folder on disk
 * whose files they overwrite or add to. Open then gives a ContentLibrary, and Runtime turns that
 * into a runtime where scenes load as frames run. Broken settings throw a ContentException from
 * Open, while a listed scene without its file is a warning and a refused load is a logged error.
 * The path tests use ContentFolder directly.
 */
namespace Velmora.Engine.Tests.Content;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class ContentLibraryTests
{
    [Fact]
    public void ProjectSettingsComeFromProjectJsonOverTheBuiltInOnes()
    {
        using var content = new FixtureContent();
        ProjectSettings project = content.Open().Project;

        // A superset check, so further tags do not fail it; it asks that the built-in untagged
        // name is there beside the others.
        Assert.Superset(new HashSet<string> { "Ground", "Crate", "Player", "MainCamera", GameObject.Untagged }, new HashSet<string>(project.Tags));
        Assert.Equal((0, 4, 8, 9), (project.LayerIndex("Default"), project.LayerIndex("Water"), project.LayerIndex("Walkway"), project.LayerIndex("Body")));
        // A layer can be set not to collide with itself (9 with 9) as well as with another (4 with
        // 8); other pairs still collide.
        Assert.False(project.LayersCollide(9, 9));
        Assert.False(project.LayersCollide(4, 8));
        Assert.True(project.LayersCollide(8, 9));
        Assert.True(project.LayersCollide(0, 0));
        Assert.Equal(0.01f, project.FixedTimestep);
        Assert.Equal(new Vector3(0, -5, 0), project.Physics.Gravity);
        Assert.Equal(2, project.Physics.Substeps);
        // Compared with a fresh PhysicsSettings instead of a number, so the test holds if the
        // default changes: a setting not given keeps its built-in value.
        Assert.Equal(new PhysicsSettings().SolverIterations, project.Physics.SolverIterations);
    }

    /// <summary>
    /// Each row is a file, its text and the fragments the message must contain. Fields are named by
    /// their path, with dots for nesting and indexes from 0, as in layers[1]. Position counts from
    /// 1: in the first row the stray brace is the 13th character. In the last row two different
    /// paths give the same scene name, Good, so the message must name both.
    /// </summary>
    public static TheoryData<string, string, string[]> MalformedSettings => new()
    {
        { "project.json", "{ \"tags\": [ }", ["project.json: line 1, position 13:"] },
        { "project.json", "[]", ["project.json"] },
        { "project.json", "{\"tag\": []}", ["project.json: field \"tag\""] },
        { "project.json", "{\"layers\": [\"Default\", 3]}", ["project.json: field \"layers[1]\"", "3"] },
        { "project.json", "{\"layers\": [\"Default\", \"Default\"]}", ["project.json: field \"layers\"", "\"Default\""] },
        { "project.json", "{\"ignoreCollisions\": [[\"Default\", \"Nope\"]]}", ["project.json: field \"ignoreCollisions[0]\"", "\"Nope\""] },
        { "project.json", "{\"ignoreCollisions\": [[\"Default\"]]}", ["project.json: field \"ignoreCollisions[0]\""] },
        { "project.json", "{\"fixedTimestep\": 0}", ["project.json: field \"fixedTimestep\""] },
        { "project.json", "{\"physics\": {\"gravty\": [0, -9, 0]}}", ["project.json: field \"physics.gravty\""] },
        { "project.json", "{\"physics\": {\"substeps\": 2.5}}", ["project.json: field \"physics.substeps\"", "2.5"] },
        { "project.json", "{\"physics\": {\"substeps\": 100000}}", ["project.json: field \"physics.substeps\"", "100000", "16"] },
        { "project.json", "{\"physics\": {\"solverIterations\": 100000}}", ["project.json: field \"physics.solverIterations\"", "100000", "64"] },
        { "build.json", "{}", ["build.json: field \"scenes\""] },
        { "build.json", "{\"scenes\": [1]}", ["build.json: field \"scenes[0]\""] },
        { "build.json", "{\"scenes\": [\"../x.scene.json\"]}", ["build.json: field \"scenes[0]\"", "\"../x.scene.json\""] },
        { "build.json", "{\"scenes\": [\"/etc/x.scene.json\"]}", ["build.json: field \"scenes[0]\"", "\"/etc/x.scene.json\""] },
        { "build.json", "{\"scenes\": [\"scenes/a.json\"]}", ["build.json: field \"scenes[0]\"", "\"scenes/a.json\""] },
        { "build.json", "{\"scenes\": [\"scenes/Good.scene.json\", \"old/Good.scene.json\"]}", ["build.json: field \"scenes[1]\"", "\"old/Good.scene.json\"", "\"scenes/Good.scene.json\""] },
    };

    [Theory]
    [MemberData(nameof(MalformedSettings))]
    public void AMalformedSettingsFileIsAnErrorNamingTheFileAndTheField(string file, string text, string[] expected)
    {
        using var content = new FixtureContent();
        content.Write(file, text);

        // The error has to come from Open itself, before any runtime exists.
        var error = Assert.Throws<ContentException>(content.Open);

        // Fragments are looked for one by one, so the wording around them can change freely.
        Assert.All(expected, fragment => Assert.Contains(fragment, error.Message));
    }

    [Fact]
    public void ABuildEntryWithoutItsFileIsLoggedAndLeftOutAndTheOtherScenesLoad()
    {
        using var content = new FixtureContent();
        ContentLibrary library = content.Open();
        // Shared by the library's list and the log, so both must name the file, the entry's index
        // and the missing path.
        static bool NamesTheEntry(string warning) =>
            warning.StartsWith("build.json", StringComparison.Ordinal) && warning.Contains("\"scenes[1]\"") && warning.Contains("\"scenes/Missing.scene.json\"");

        // The scene's name is its file name without the .scene.json ending, and the remaining
        // entries keep their order.
        Assert.Equal([new BuildScene("Good", "scenes/Good.scene.json"), new BuildScene("Second", "scenes/Second.scene.json")], library.Build);
        Assert.True(NamesTheEntry(Assert.Single(library.Warnings)));

        using TestRuntime t = content.Runtime(library);
        // Checked before Start: creating the runtime is enough to pass the library's warnings on
        // to the log.
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Warning && NamesTheEntry(e.Message));
        // Start leads to the first scene of the build list, Good, becoming active within one
        // frame.
        t.Runtime.Start();
        t.Frames(1);
        Assert.Equal("Good", t.Runtime.Scenes.ActiveScene.name);
        // Second came after the missing entry, so this shows that leaving one out does not cut off
        // those behind it.
        t.Runtime.Scenes.RequestLoad("Second");
        t.Frames(1);
        Assert.Equal("Second", t.Runtime.Scenes.ActiveScene.name);
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains "..": scenes/../scenes stays
    /// inside and is accepted, scenes/../../ climbs out and is refused. Rooted paths and
    /// backslashes are refused as well, even when the file named exists inside.
    /// </summary>
    [Theory]
    [InlineData("../outside.scene.json", false)]
    [InlineData("scenes/../../outside.scene.json", false)]
    [InlineData("/tmp/outside.scene.json", false)]
    [InlineData("scenes\\Good.scene.json", false)]
    [InlineData("", false)]
    [InlineData("scenes/Good.scene.json", true)]
    [InlineData("scenes/../scenes/Good.scene.json", true)]
    public void PathsMustStayInsideTheContentFolder(string path, bool accepted)
    {
        using var content = new FixtureContent();
        var folder = new ContentFolder(content.Root);

        // PathProblem returns null for an accepted path and otherwise a text saying what is wrong.
        Assert.Equal(accepted, folder.PathProblem(path) is null);
    }

    [Fact]
    public void ASymbolicLinkOutOfTheContentFolderIsRefusedAndOneInsideItIsFollowed()
    {
        using var content = new FixtureContent();
        // A sibling of the content folder, so it is outside but within reach of a link.
        string outside = Path.Combine(Path.GetDirectoryName(content.Root)!, "secret");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Leak.template.json"), "{\"secret\": \"hunter2\"}");
        File.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Leak.template.json"), Path.Combine(outside, "Leak.template.json"));
        // Here the directory is the link and the file behind it is ordinary, so a check of the
        // last path part alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "templates", "more"), outside);
        // The relative target is resolved from the link's own folder and so stays inside the
        // content.
        File.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Alias.template.json"), "Crate.template.json");
        // A link to itself: following it has to end in a reported problem instead of running on.
        File.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Loop.template.json"), Path.Combine(content.Root, "templates", "Loop.template.json"));
        var folder = new ContentFolder(content.Root);

        Assert.Contains("through a symbolic link", folder.PathProblem("templates/Leak.template.json"));
        Assert.Contains("through a symbolic link", folder.PathProblem("templates/more/Leak.template.json"));
        Assert.Contains("in a loop", folder.PathProblem("templates/Loop.template.json"));
        Assert.Null(folder.PathProblem("templates/Alias.template.json"));
        // Reading must apply the same check as PathProblem, and the error must not quote the
        // file's contents.
        var error = Assert.Throws<ContentException>(() => folder.ReadText("templates/Leak.template.json"));
        Assert.DoesNotContain("hunter2", error.Message);
    }

    [Fact]
    public void ASceneOutsideTheContentFolderIsNotRead()
    {
        using var content = new FixtureContent();
        string outside = Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.scene.json");
        // A scene that would load if it were read, so its object would show up in the active
        // scene.
        File.WriteAllText(outside, "{\"objects\": [{\"name\": \"Intruder\"}]}");
        using TestRuntime t = content.Runtime(content.Open());

        // Start is not called, so no build scene fills the active scene and an empty list of root
        // objects means nothing was loaded.
        t.Runtime.Scenes.RequestLoad("../outside.scene.json");
        t.Frames(1);

        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("../outside.scene.json"));
        Assert.Empty(t.Runtime.Scenes.ActiveScene.GetRootGameObjects());
        // The way back from a full path: null for a file outside, and for one inside a path
        // relative to the root with forward slashes.
        Assert.Null(new ContentFolder(content.Root).RelativePathOf(outside));
        Assert.Equal("scenes/Good.scene.json", new ContentFolder(content.Root).RelativePathOf(Path.Combine(content.Root, "scenes", "Good.scene.json")));
    }

    [Fact]
    public void TheContentFolderIsFoundBesideTheStartOrInAFolderAbove()
    {
        using var content = new FixtureContent();
        string top = Path.GetDirectoryName(content.Root)!;
        // Three levels below the folder that holds the content, like a program's build output, so
        // the search has to climb.
        string deep = Directory.CreateDirectory(Path.Combine(top, "bin", "Debug", "net10.0")).FullName;

        Assert.Equal(content.Root, ContentFolder.Locate(top).Root);
        Assert.Equal(content.Root, ContentFolder.Locate(deep).Root);

        // The project file is what marks a folder as content: without it the folder is still there
        // but is no longer found, and the error names the file searched for.
        File.Delete(Path.Combine(content.Root, ContentFolder.ProjectFileName));
        var error = Assert.Throws<ContentException>(() => ContentFolder.Locate(deep));
        Assert.Contains("content/project.json", error.Message);
    }
}
