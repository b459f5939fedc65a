namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A content file that cannot be used: names the file, the entry and the field at fault.</summary>
public sealed class LevelContentException : Exception
{
    public LevelContentException(string file, string entry, string field, string problem, Exception? inner = null)
        : base($"Level content '{file}' is invalid: {entry}: {field}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Entry { get; }
    public string Field { get; }
    public string Problem { get; }
}
