using Orbitrek.Engine;

namespace Orbitrek.Game.Rig;

/// <summary>Keeps the web pages the game asks to open instead of opening them.</summary>
public sealed class RecordingUrls : IUrlLauncher
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}
