using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The output spectrum of the audio, 128 bands per channel, with a low and a high level.</summary>
public sealed class AudioSpectrumData : Component
{
    public const string TAG = nameof(AudioSpectrumData);

    public float[] aLSamplesL = new float[128];
    public float[] aLSamplesR = new float[128];
    public float soundPowerLow;
    public float soundPowerHight;

    protected override void Update()
    {
        var mixer = SceneObject.Runtime.Audio;
        mixer.GetSpectrumData(aLSamplesL, 0, FFTWindow.Blackman);
        mixer.GetSpectrumData(aLSamplesR, 1, FFTWindow.Blackman);
        soundPowerLow = aLSamplesL[2];
        soundPowerHight = aLSamplesL[32];
    }
}
