using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Timeline;

namespace Voxa.Engine.Tests.Audio;

/// <summary>A fresh loop and mixer per test, and small clips made in code.</summary>
public abstract class AudioFixture : IDisposable
{
    protected const int Rate = AudioMixer.OutputRate;

    protected AudioFixture()
    {
        DebugLog.ClearRecent();
        Loop = new EngineLoop().MakeCurrent();
    }

    protected EngineLoop Loop { get; }

    protected double Now { get; private set; }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    protected void Step(float dt = 1 / 60f, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Now += dt;
            Loop.Step(dt, Now);
        }
    }

    protected AudioPlayer NewPlayer(AudioClip? clip = null)
    {
        var obj = Loop.Scenes.Active.Create("player");
        var p = obj.AddComponent<AudioPlayer>();
        p.Clip = clip;
        return p;
    }

    protected static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return new AudioClip("const", data, channels, rate);
    }

    protected static AudioClip Sine(double hz, int frames, float amplitude = 1f, int rate = Rate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }
        return new AudioClip("sine", data, 1, rate);
    }

    /// <summary>The same song's samples from either Vorbis decoder (NVorbis, or the system's the previews use where
    /// there is one): the same length, each sample within a few parts in a million (another song's differ by far
    /// more).</summary>
    protected static void AssertSameSong(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (Math.Abs(expected[i] - actual[i]) > 1e-5f)
            {
                Assert.Fail($"sample {i}: {actual[i]} against {expected[i]}");
            }
        }
    }
}

/// <summary>An output the test drives by hand: it mixes when told and reports the heard frame it is given.</summary>
internal sealed class ManualOutput : IAudioOutput
{
    public long Heard;
    public bool Stopped;

    public long HeardFrame() => Heard;

    public void Stop() => Stopped = true;

    public float[] Mix(int frames)
    {
        var buf = new float[frames * AudioMixer.OutputChannels];
        EngineLoop.Running.Audio.Mix(buf, frames);
        return buf;
    }
}

/// <summary>Writes little WAV files for the decoder tests, each with an unknown chunk before its data.</summary>
internal static class WavWriter
{
    public static byte[] Write(float[] interleaved, int channels, int rate, int bits, bool isFloat, bool extensible = false) =>
        FormatFixtures.Wav(interleaved, channels, rate, (bits, isFloat) switch
        {
            (64, _) => FormatFixtures.Encoding.F64,
            (32, true) => FormatFixtures.Encoding.F32,
            (32, false) => FormatFixtures.Encoding.I32,
            (24, _) => FormatFixtures.Encoding.I24,
            (8, _) => FormatFixtures.Encoding.U8,
            _ => FormatFixtures.Encoding.I16,
        }, extensible, mask: channels == 2 ? 3u : 4u, unknownChunk: true);
}
