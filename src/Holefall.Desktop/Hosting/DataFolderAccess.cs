namespace Holefall.Desktop;

/// <summary>
/// What a run may do with its data folder: write it, only read it (saved progress is loaded, this run's
/// is not kept), or neither (progress lives in memory for the run).
/// </summary>
internal sealed record DataFolderAccess(bool Writable, bool ReadOnly, string? Problem)
{
    /// <summary>The folder's saves can be loaded.</summary>
    public bool Readable => Writable || ReadOnly;

    /// <summary>Creates the folder if it can and finds out what the run may do with it.</summary>
    public static DataFolderAccess Prepare(string directory)
    {
        if (DataDirectories.TryPrepare(directory, out var problem)) return new(true, false, null);
        // A folder that can be read but not written still holds the player's progress: read it, write nothing.
        return new(false, DataDirectories.CanRead(directory), problem);
    }
}
