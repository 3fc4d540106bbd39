namespace Tapolis.Game.Platform;

/// <summary>A save that reached the disk: where, what, and when (UTC).</summary>
public sealed record SavedFile(string Path, ReadOnlyMemory<byte> Bytes, DateTime SavedAtUtc);

/// <summary>
/// Whether the game's progress is reaching the disk. The store reports every write that landed and every
/// lasting failure here; the screen shows a banner while <see cref="Problem"/> is set, and anything that
/// must follow the save on disk (an upload, a copy) listens to <see cref="Saved"/>. Everything is raised
/// on the thread that flushed the store, the main loop in the game.
/// </summary>
public sealed class SaveStatus
{
    /// <summary>Why progress cannot be saved, in words for the player; null while saves succeed.</summary>
    public string? Problem { get; private set; }

    public bool IsFailing => Problem is not null;

    /// <summary>When the last save reached the disk (UTC), or null when none did in this session.</summary>
    public DateTime? LastSavedUtc { get; private set; }

    /// <summary>After each write of the save that reached the disk.</summary>
    public event Action<SavedFile>? Saved;

    /// <summary>When <see cref="Problem"/> changes: a failure starts, changes its reason, or ends.</summary>
    public event Action? Changed;

    public void ReportSaved(SavedFile file)
    {
        LastSavedUtc = file.SavedAtUtc;
        if (Problem is not null)
        {
            Problem = null;
            Changed?.Invoke();
        }
        Saved?.Invoke(file);
    }

    public void ReportFailure(string problem)
    {
        if (problem == Problem) return;
        Problem = problem;
        Changed?.Invoke();
    }
}
