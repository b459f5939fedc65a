using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Ads;

/// <summary>One card of the house ads: a mode or the daily challenge of the game itself.</summary>
public sealed record HousePromotion(string Kicker, string Headline, string Body, Color Accent)
{
    public static readonly HousePromotion[] All =
    [
        new("TODAY ONLY", "Daily Challenge", "A new climb opens every day. Reach the top for 30 tokens!", Color.FromHex("#FFD23F")),
        new("HOW HIGH?", "Endless", "One wall, no finish line. Beat your best score and climb the world leaderboard.", Color.FromHex("#38C8FF")),
        new("BRING A FRIEND", "Co-op", "Two players, two balls, one wall. Finish the campaign together.", Color.FromHex("#39FF88")),
        new("HEAD TO HEAD", "Versus", "Three lives each on the same climb. Who reaches the top?", Color.FromHex("#FF2E88")),
    ];
}
