namespace Kalvora;

/// <summary>What the game's exit code means; the README lists the same table.</summary>
public static class ExitCode
{
    public const int Normal = 0;
    /// <summary>An unexpected fault; the details are in the log.</summary>
    public const int Fault = 1;
    public const int BadArguments = 2;
    public const int BadResource = 3;
    public const int ScriptStepFailed = 4;
    public const int NoDisplay = 5;
    /// <summary>Another copy of the game, or another program, holds the data folder or its store.</summary>
    public const int DataFolderInUse = 6;
    /// <summary>The data folder, the store or the log cannot be written.</summary>
    public const int DataFolderUnwritable = 7;
}
