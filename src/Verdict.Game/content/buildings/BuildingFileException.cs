namespace Verdict.Game.content.buildings;

/// <summary>
/// A building file (or the level table) that cannot be used, with the file, the line and what is
/// wrong: the message reads "FILE:LINE: problem", as a compiler would put it.
/// </summary>
public sealed class BuildingFileException : Exception
{
    public BuildingFileException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file's name, as the loader was given it.</summary>
    public string File { get; }

    /// <summary>The line the problem was found on, from 1.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
