namespace Level;

/// <summary>Generator over the song-file reader's notes; it places nothing, so its level is empty.</summary>
public class VelmoraGenerator : BaseGenerator<SongFileNote>
{
    public new const string TAG = nameof(VelmoraGenerator);

    public VelmoraGenerator(IEnumerable<SongFileNote>? notes) : base(notes) { }

    protected override void AddTarget(SongFileNote note) { }
}
