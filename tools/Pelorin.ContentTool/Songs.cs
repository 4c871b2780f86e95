using Pelorin.Content;
namespace Pelorin.ContentTool;

/// <summary>One packaged song: catalogue fields and the knobs of its chart and music.</summary>
public sealed record SongSpec(
    int Id,
    string Name,
    string Author,
    string Source,
    string Genre,
    int Bpm,
    int Complexity,             // the card's difficulty: 0 EASY, 1 MEDIUM, 2 HARD, 3 INSANE
    int Ads,
    int Seconds,
    int RootMidi,
    bool Minor,
    bool Pack,
    int Seed);

public static class Songs
{
    /// <summary>The knobs of the song's music.</summary>
    public static SynthSong ForSynth(this SongSpec s) => new(s.Bpm, s.Seconds, s.Seed, s.Minor, s.Complexity, s.RootMidi);

    /// <summary>The songs the game ships with, in menu order.</summary>
    public static readonly SongSpec[] Packaged =
    {
        new(0, "First Light", "Aurora Drift", "first_light", "Ambient", 92, 0, 0, 64, 57, false, false, 11),
        new(1, "Neon Steps", "Kiro Vale", "neon_steps", "Synthpop", 110, 1, 0, 72, 52, true, true, 23),
        new(2, "Paper Moons", "Lumen Fold", "paper_moons", "Chillwave", 84, 0, 0, 80, 55, false, false, 37),
        new(3, "Glass Harbor", "Mira Sol", "glass_harbor", "House", 124, 2, 1, 90, 50, true, false, 41),
        new(4, "Copper Wind", "The Tallow Set", "copper_wind", "Electro", 132, 2, 0, 96, 53, false, true, 59),
        new(5, "Midnight Relay", "Ostra", "midnight_relay", "Drum & Bass", 140, 3, 1, 104, 49, true, false, 67),
        new(6, "Saffron Sky", "Juniper Lane", "saffron_sky", "Pop", 102, 1, 0, 68, 58, false, false, 73),
        new(7, "Velvet Circuit", "Nadir Bloom", "velvet_circuit", "Trance", 150, 3, 2, 118, 54, true, false, 89),
    };
}
