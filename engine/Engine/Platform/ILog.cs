namespace Orbitrek.Engine;

/// <summary>The platform log: ordinary lines and error lines, nothing more.</summary>
public interface ILog
{
    void Line(string message);
    void Error(string message);
}
