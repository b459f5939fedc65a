/*
 * Compares the badges in the build output with what Pictures.Render draws now. Names are checked
 * first, then each PNG is decoded and compared by size and raw RGBA bytes, so differences in
 * compression alone do not fail the test.
 */
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Tools.PictureGenerator;

namespace Orbitrek.Game.Frontend.Tests.Achievements;

/// <summary>The shipped badges are exactly what the picture generator draws, one for every achievement the game shows.</summary>
public sealed class AchievementPictureTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "sprites");

    [Fact]
    public void Every_achievement_has_a_shipped_picture_with_the_generator_s_pixels()
    {
        // Order counts too: three short codes would require achievement-1, achievement-2 and
        // achievement-3.
        Assert.Equal(Enumerable.Range(1, Orbitrek.Game.Frontend.Achievements.Achievements.ShortCodes.Count).Select(n => "achievement-" + n), Pictures.Names);
        foreach (var name in Pictures.Names)
        {
            var shipped = PngFile.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".png")));
            var drawn = Pictures.Render(name);
            Assert.Equal(drawn.Size, shipped.Size);
            Assert.True(drawn.Rgba.AsSpan().SequenceEqual(shipped.Rgba), name + " differs from what tools/PictureGenerator draws");
        }
    }
}
