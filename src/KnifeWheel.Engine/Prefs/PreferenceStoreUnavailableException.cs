namespace KnifeWheel.Engine.Prefs;

/// <summary>The preference store cannot be opened; the message names the file and what is wrong with it.</summary>
public sealed class PreferenceStoreUnavailableException : Exception
{
    /// <summary>Creates the exception for the given file, kind of fault and plain description of the problem.</summary>
    public PreferenceStoreUnavailableException(string databasePath, PreferenceStoreFault fault, string problem, Exception? inner = null)
        : base(fault == PreferenceStoreFault.Locked
            ? $"the preference store {databasePath} is locked by another program ({problem})"
            : $"the preference store {databasePath} cannot be used: {problem}", inner)
    {
        DatabasePath = databasePath;
        Fault = fault;
        Problem = problem;
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Whether the file was locked or cannot be used.</summary>
    public PreferenceStoreFault Fault { get; }

    /// <summary>What is wrong, without the path.</summary>
    public string Problem { get; }
}
