/*
 * Passes integer writes straight on to the component's settings store.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class SettingsWriter : Component
{
    public void Write(string key, int value) => SettingsStore.SetInt(key, value);
}
