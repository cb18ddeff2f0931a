/*
 * Makes a uniquely named folder under the temp directory, lets a test fill it through Write, which
 * returns the full path, and deletes it with everything in it on Dispose.
 */
namespace Chainfall.Content.Tests;

/// <summary>A throw-away content folder for tests that need a tree with one fault in it.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "chainfall-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relativePath, byte[] bytes)
    {
        // The path must be relative: Path.Combine drops Root when the second part is rooted.
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
