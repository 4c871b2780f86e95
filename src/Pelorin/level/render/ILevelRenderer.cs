using System.Numerics;

namespace Level;

/// <summary>Handles a line becoming or ceasing to be the current line (the line may be null).</summary>
public delegate void OnLineInteractionHandler(ILine? line);

/// <summary>Handles a touch between the tester and a target.</summary>
public delegate void OnCollisionDetectedHandler(ITarget target);

/// <summary>Keeps the level's lines in step with the world, places pooled objects for the coming lines and
/// reports the avatar's line changes and touches. All events are raised synchronously inside the calls.</summary>
public interface ILevelRenderer
{
    event Action? OnLevelStart;
    event Action? OnLevelFinished;
    event OnLineInteractionHandler? OnLineEnter;
    event OnLineInteractionHandler? OnLineExit;
    event OnCollisionDetectedHandler? OnCollisionDetected;

    void Translate(float diff);
    float GetProgress();
    void SetProgress(float progress);
    List<ILine> GetLines();
    ILine? GetCurrentLine();
    ILine? GetPreviousLine();
    ILine? GetNextLine();
    float GetStartPosition();
    float GetCurrentPosition();
    float GetEndPosition();
    void CheckCollisions(Vector3 point, TargetType[]? types);
    void Render();
    ILine? Next(ILine line);
    void TrimTo(ILine? line);
    void DrawDebug();
}
