/*
 * Gives each test its own copy of the fixture content on disk, so that added or broken files never
 * reach the source folder. The constructor copies the tree, Write adds files, Open reads the
 * folder into a library, and Runtime starts an engine on that library. Write before Open when the
 * library should see the file from the start.
 */
namespace Velmora.Engine.Tests.Content;

using System.Runtime.CompilerServices;
using Velmora.Engine.Content;
using Velmora.Engine.Tests.Support;

/// <summary>A throw-away copy of the fixture content folder, which a test may add files to, and runtimes that use it.</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        // The new GUID folder keeps tests that run at the same time apart, and leaves room beside
        // Root for files outside the content folder.
        Root = Path.Combine(Path.GetTempPath(), "velmora-content-tests", Guid.NewGuid().ToString("N"), ContentFolder.FolderName);
        CopyTree(SourceFolder(), Root);
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public ContentLibrary Open() => ContentLibrary.Open(new ContentFolder(Root));

    /// <summary>A runtime on this content, with the fixture components and a "Box" mesh asset.</summary>
    public TestRuntime Runtime(ContentLibrary library)
    {
        var t = new TestRuntime(library.Project, library.Build, library, scripts: [typeof(FixtureProbe).Assembly], startupWarnings: library.Warnings);
        t.Runtime.Assets.Register("Box", new FixtureMesh("Box"));
        return t;
    }

    public void Dispose()
    {
        // Deletes the parent of Root, so files a test put beside the content folder go too. A file
        // still in use must not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, so the fixtures
    /// are read from the source tree.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string thisFile = "") =>
        Path.Combine(Path.GetDirectoryName(thisFile)!, "Fixtures", ContentFolder.FolderName);

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
