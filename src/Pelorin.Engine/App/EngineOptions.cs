namespace Pelorin.Engine;

/// <summary>How a runtime is made: by a host from the command line, or by a test.</summary>
public sealed class EngineOptions
{
    /// <summary>The data directory; null picks <c>PELORIN_DATA_DIR</c>, else the user data folder.</summary>
    public string? DataPath { get; set; }

    /// <summary>The packaged assets; null picks the <c>assets</c> folder next to the executable.</summary>
    public string? AssetsPath { get; set; }

    public RuntimePlatform Platform { get; set; } = AppState.DesktopPlatform;
    public bool FixedStep { get; set; }
    public bool Headless { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>The console's echo of informational lines and of warnings from the start (see <see cref="RuntimeConsole"/>).</summary>
    public bool EchoInfo { get; set; } = true;
    public bool EchoWarnings { get; set; } = true;
}
