namespace Orbitrek.Engine;

/// <summary>Hands a checked web address to the desktop's browser.</summary>
public interface IUrlLauncher
{
    void Open(Uri address);
}
