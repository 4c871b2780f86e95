namespace Pelorin.Menu;

/// <summary>Asks for a practice of a song (a card's PRACTICE): the game scene that opens next on it plays it
/// as practice. The game registers it with the runtime.</summary>
public interface ISongPractice
{
    void Practise(int songId);
}
