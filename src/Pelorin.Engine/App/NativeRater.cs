namespace Pelorin.Engine;

/// <summary>The platform's native "rate this app" dialog. Only iOS has one; elsewhere the calls do nothing.
/// Tests put a recorder in <see cref="AppState.Rater"/>.</summary>
public interface INativeRater
{
    /// <summary>Configures the dialog; its button answers are sent as messages to the object named <paramref name="objectName"/>.</summary>
    void SetupKTAppRater(string appid, string title, string message, string button1Title, string button2Title, string button3Title,
        int shouldAlwaysShow, int days, int gamePlays, int shouldAutoShow, string objectName);

    void PresentRateAlert();

    void OpenURL();
}

/// <summary>The desktop: no native dialog.</summary>
public sealed class NoNativeRater : INativeRater
{
    public static readonly NoNativeRater Instance = new();

    public void SetupKTAppRater(string appid, string title, string message, string button1Title, string button2Title, string button3Title,
        int shouldAlwaysShow, int days, int gamePlays, int shouldAutoShow, string objectName)
    {
    }

    public void PresentRateAlert()
    {
    }

    public void OpenURL()
    {
    }
}
