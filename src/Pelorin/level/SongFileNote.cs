namespace Level;

/// <summary>A note as the song-file reader gives it.</summary>
public readonly record struct SongFileNote(int Ticks, int DurationTicks, int Number, float Velocity);
