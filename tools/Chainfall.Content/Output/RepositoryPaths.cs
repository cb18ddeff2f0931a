namespace Chainfall.Content.Output;

/// <summary>Finds the repository from any folder inside it, so the tool and the tests agree on content/.</summary>
public static class RepositoryPaths
{
    public static string Root(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory());
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Chainfall.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("not inside the Chainfall repository (no Chainfall.slnx above " + start + ")");
    }

    public static string Content(string? start = null) => Path.Combine(Root(start), "content");

    public static string Out(string? start = null) => Path.Combine(Root(start), "out");
}
