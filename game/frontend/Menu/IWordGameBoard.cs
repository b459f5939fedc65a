namespace Orbitrek.Game.Frontend.Menu;

/// <summary>What the menu asks of the word-game board on its panel: forget a half-made word when the panel closes.</summary>
public interface IWordGameBoard
{
    void ClearWordGame();
}
