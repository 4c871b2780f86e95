using Level;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>The one owner of run time while a song plays. The song's heard position (what the output has
/// played of it, net of what is still queued, so the device's latency is in it) says where the level must
/// stand; <see cref="LevelTimeAt"/> is the one mapping from one to the other. After a stall, a pause or a
/// continue the level is therefore where the music is. Without a song the level moves by frame time.
/// Level moves are whole multiples of <see cref="Grid"/>: the level's float positions then add up exactly,
/// so a long song does not drift through rounding.</summary>
public sealed class SongClock
{
    public const string TAG = nameof(SongClock);

    /// <summary>The recorded-samples channel of the level's moves while the song leads, in grid steps.</summary>
    public const string LevelChannel = "level";

    /// <summary>Level moves are multiples of this many units (1/512: exact in float below 32,768 units).</summary>
    public const float Grid = 1f / 512f;

    private readonly AudioSource? _source;
    private readonly ILevelRenderer _renderer;
    private readonly float _avatarZ;
    private readonly float _speed;
    private readonly double _chartLength;
    private readonly int _songId;
    private double _carry;
    private bool _shortAudioTold;

    /// <param name="source">the music; it runs on silently should its clip end before the chart</param>
    /// <param name="renderer">the run's level</param>
    /// <param name="avatarZ">where along the track the avatar stands</param>
    /// <param name="gameSpeed">level units per second of the song</param>
    public SongClock(AudioSource? source, ILevelRenderer renderer, float avatarZ, float gameSpeed, int songId = 0)
    {
        _source = source;
        _renderer = renderer;
        _avatarZ = avatarZ;
        _speed = gameSpeed > 0f ? gameSpeed : 1f;
        _songId = songId;
        if (source != null) source.RunsPastEnd = true;
        var lines = renderer.GetLines();
        _chartLength = lines.Count == 0 ? 0 : (lines[^1].GetPosition() - renderer.GetStartPosition()) / _speed;
    }

    /// <summary>Seconds of the song from the level's start to its last line.</summary>
    public double ChartSeconds => _chartLength;

    /// <summary>The player's audio offset in seconds of real time: positive when the sound reaches the player
    /// that much later than the output reports; the level then stands that much real time behind the heard
    /// position, at any playback rate.</summary>
    public double AudioOffset { get; set; }

    /// <summary>Seconds of the song heard per second of real time: the music's pitch times its clip's content
    /// rate (a practice at 0.75 plays 0.75 s of the song a second); 1 without music.</summary>
    public double Pace => _source is { Clip: not null } s ? s.ContentPace : 1;

    /// <summary>The audio offset in seconds of the song: the one place where real time becomes song time, so
    /// the offset stays the same number of real milliseconds at every rate.</summary>
    public double OffsetInSong => AudioOffset * Pace;

    /// <summary>The song's heard position in seconds of the song, as read when the level was last placed by
    /// it (so that it and <see cref="LevelTime"/> belong together); 0 before the song starts.</summary>
    public double SongTime { get; private set; }

    /// <summary>Where the level stands, in seconds of the song: the distance its start has travelled past
    /// the avatar over the game speed.</summary>
    public double LevelTime => (_avatarZ - _renderer.GetStartPosition()) / (double)_speed;

    /// <summary>Where the level must stand when the song is heard at <paramref name="songTime"/>.</summary>
    public double LevelTimeAt(double songTime) => songTime - OffsetInSong;

    /// <summary>The song position that belongs to the level standing at <paramref name="levelTime"/>.</summary>
    public double SongTimeAt(double levelTime) => levelTime + OffsetInSong;

    /// <summary>The song plays and sets the level's pace.</summary>
    public bool Leads => _source is { IsPlaying: true };

    /// <summary>Starts the song, or resumes it after a pause or a continue, at the place the level stands;
    /// nothing when it plays already or has no clip.</summary>
    public void Play()
    {
        if (_source?.Clip is not { } clip || _source.IsPlaying) return;
        double audioLength = clip.Length * clip.ContentRate;
        if (!_shortAudioTold && audioLength < _chartLength)
        {
            _shortAudioTold = true;
            Log.Error(TAG, "The audio of song {0} ends at {1:0.0} s, before its chart ({2:0.0} s); the run goes on silent after it"
                .FormatWith(_songId, audioLength, _chartLength));
        }
        _source.SeekContent(Math.Max(0, SongTimeAt(LevelTime)));
        _source.Play();
    }

    /// <summary>The distance the level moves this frame: to where the heard song puts it while the song plays
    /// (never backwards: the level waits for music that is not heard yet), else the share of
    /// <paramref name="frameTime"/>. A whole number of <see cref="Grid"/> steps.</summary>
    public float Advance(float frameTime)
    {
        double distance, grids;
        if (Leads)
        {
            _carry = 0;
            SongTime = _source!.HeardContentSeconds;
            distance = (LevelTimeAt(SongTime) - LevelTime) * _speed;
            // Through the runtime's recorded samples: a replay moves the level as its recording did, whatever
            // its own sound output reports.
            grids = _source.SceneObject.Runtime.Samples.Read(LevelChannel, distance > 0 ? (long)Math.Floor(distance / Grid) : 0);
        }
        else
        {
            distance = Math.Max(0f, frameTime) * (double)_speed + _carry;
            grids = distance > 0 ? Math.Floor(distance / Grid) : 0;
            if (distance > 0) _carry = distance - grids * Grid;
        }
        if (!(grids > 0)) return 0f;
        return (float)(grids * Grid);
    }

    /// <summary>Rounds a step length down to the grid (at least one grid step).</summary>
    public static float OnGrid(float length) => MathF.Max(Grid, MathF.Floor(length / Grid) * Grid);
}
