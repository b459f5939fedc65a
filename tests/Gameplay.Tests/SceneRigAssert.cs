/*
 * Looks a scene object up by name in the rig and asserts its ActiveSelf flag, naming it on
 * failure.
 */
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

public static class SceneRigAssert
{
    public static void Active(SceneRig rig, string name) => Assert.True(rig.Find(name).ActiveSelf, name + " should be shown");

    public static void Inactive(SceneRig rig, string name) => Assert.False(rig.Find(name).ActiveSelf, name + " should be hidden");
}
