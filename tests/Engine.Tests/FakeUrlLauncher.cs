/*
 * Collects requested addresses in order instead of opening them.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class FakeUrlLauncher : IUrlLauncher
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}
