namespace Tapolis.Desktop.Loop;

/// <summary>What the game's exit code says, so that scripts and launchers can tell a lost save from a clean quit.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Fatal = 1;
    public const int Usage = 2;

    /// <summary>Another copy of the game runs on the same data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>The save could not be written at quit; an emergency copy went to the state folder.</summary>
    public const int SavedElsewhere = 4;

    /// <summary>The save could not be written at quit, and neither could an emergency copy.</summary>
    public const int NotSaved = 5;

    /// <summary>A second quit signal came while the save was still being written; the game left at once.</summary>
    public const int Interrupted = 6;
}
