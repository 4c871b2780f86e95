namespace Pelorin.Gameplay;

/// <summary>Where the avatar reads the run's game speed (level units per second); the game scene controller
/// implements it.</summary>
public interface IGameSpeedSource
{
    float GameSpeed { get; }
}
