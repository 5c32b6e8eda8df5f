namespace Holefall.Desktop;

/// <summary>Finds the game's content folder.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The content/ copied beside the program at build, else the first content/ with scenes found
    /// walking up from the program (running from a build folder inside the repository).
    /// </summary>
    public static string? Find(string programDirectory)
    {
        for (var d = new DirectoryInfo(programDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }

        return null;
    }
}
