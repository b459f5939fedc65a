/*
 * Checks how stored look settings reach the scene as ball picture, trail, explosion and name
 * texts. The scene tests open a SceneRig, whose arrange callback writes the settings before the
 * scene loads, then step one 0.02 s frame and read the components. The skin test needs no running
 * scene and works on BallSprite alone.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Look;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class LookTests
{
    private static SpriteRenderer Disc(PlayerController runner) => runner.BallPicture!.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void With_nothing_stored_runner_one_is_orange_and_runner_two_cyan_with_skin_0()
    {
        using var rig = SceneRig.Start("versus");
        rig.Seconds(0.02f);
        Assert.Equal("orange-0", Disc(rig.One).SpriteName);
        Assert.Equal("cyan-0", Disc(rig.Two).SpriteName);
        Assert.Equal(Color.FromBytes(255, 130, 0, 200), rig.One.Trail!.StartColor);
        Assert.Equal(new Color(0f, 1f, 1f, 0.785f), rig.Two.Trail!.StartColor);
        Assert.Equal(Color.FromBytes(255, 130, 0, 255), rig.One.Explosion!.StartColor);
        Assert.Equal("Player 1", rig.Find("Score").Find("PlayerName")!.GetComponent<Text>()!.Value);
        Assert.Equal("Player 2", rig.Find("Lives2").Find("Name")!.GetComponent<Text>()!.Value);
        Assert.Equal(new Color(0f, 1f, 1f, 1f), rig.Find("Lives2").Find("Life1")!.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// "Green" gives green-3, so letter case does not matter. An unknown colour drops the stored
    /// skin too: "pink" with skin 2 gives orange-0, and the unknown trail stays at the default
    /// orange.
    /// </summary>
    [Theory]
    [InlineData("Green", 3, "white", "green-3", 1f, 1f, 1f)]
    [InlineData("purple", 5, "yellow", "purple-5", 1f, 0.9215686f, 0.0156863f)]
    [InlineData("pink", 2, "pink", "orange-0", 1f, 130f / 255f, 0f)]
    public void Stored_choices_set_picture_skin_and_trail_and_unknown_names_change_nothing(
        string colour, int skin, string trail, string sprite, float r, float g, float b)
    {
        using var rig = SceneRig.Start("campaign", arrange: s =>
        {
            s.SetString(Identifiers.player1color, colour);
            s.SetInt(Identifiers.player1skin, skin);
            s.SetString(Identifiers.player1trail, trail);
            s.SetString(Identifiers.player1name, "Ada");
        });
        rig.Seconds(0.02f);
        Assert.Equal(sprite, Disc(rig.One).SpriteName);
        var start = rig.One.Trail!.StartColor;
        // Alpha is left out because the rows carry only red, green and blue.
        Assert.Equal((r, g, b), (start.R, start.G, start.B));
        Assert.Equal("Ada", rig.Find("Score").Find("PlayerName")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_six_skins_of_a_colour_differ_by_pattern()
    {
        var skins = BallSprite.SkinsOf("red", Color.Red);
        Assert.Equal(6, skins.Count);
        Assert.Equal(6, skins.Select(s => s.Pattern).Distinct().Count());
        // Skin numbers run from 0 to 5, so 6 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BallSprite("red", 6, Color.Red));
    }
}
