namespace Level.Modificators;

/// <summary>Hills between elevation markers: lines with "Properties_elevation_marker" open and close
/// stretches alternately; turn markers ("Properties_elevation_marker1") shape each stretch. A stretch
/// still open at the end of the level gets no elevations.</summary>
public class LineElevationModificator : IModificator
{
    public const string TAG = nameof(LineElevationModificator);

    private const float Step = 1.2f;

    public void Process(IEnumerable<ILine> lines)
    {
        var stretch = new List<ILine>();
        bool open = false;
        int markers = 0;
        foreach (var line in lines)
        {
            bool marker = BaseLine.IsElevationMarker(line, turn: false);
            if (marker && open)
            {
                stretch.Add(line);
                SetElevation(stretch, markers);
                markers = 0;
                stretch.Clear();
                open = false;
                continue;
            }
            if (marker || open)
            {
                stretch.Add(line);
                if (BaseLine.IsElevationMarker(line, turn: true)) markers++;
                open = true;
            }
        }
    }

    /// <summary>Climbs up to the first turn marker; with one turn marker then descends, with more stays level
    /// up to the second and descends after it, and stays level after a third.</summary>
    public void SetElevation(List<ILine> stretch, int markers)
    {
        float elevation = 0f;
        int seen = 0;
        foreach (var line in stretch)
        {
            line.SetFloat(Properties.PROPERTY_ELEVATION_F, elevation);
            if (line.ContainProperty(Properties.PROPERTY_ELEVATION_MARKER1_B)) seen++;
            if (seen == 0) elevation += Step;
            else if (seen == 1) { if (markers == 1) elevation -= Step; }
            else if (seen == 2) elevation -= Step;
        }
    }
}
