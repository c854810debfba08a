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

/// <summary>Writes little WAV files for the decoder tests.</summary>
internal static class WavWriter
{
    public static byte[] Write(float[] interleaved, int channels, int rate, int bits, bool isFloat, bool extensible = false)
    {
        int width = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int fmtSize = extensible ? 40 : 16;
        int dataSize = interleaved.Length * width;
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtSize + 8 + 4 + 8 + dataSize);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((short)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(channels == 2 ? 3 : 4);
            w.Write((short)(isFloat ? 3 : 1));
            w.Write(new byte[14]);
        }
        // An unknown chunk before the data is skipped.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(dataSize);
        foreach (float f in interleaved)
        {
            switch (bits)
            {
                case 16:
                    w.Write((short)Math.Round(f * 32767));
                    break;
                case 24:
                    int v = (int)Math.Round(f * 8388607);
                    w.Write((byte)v);
                    w.Write((byte)(v >> 8));
                    w.Write((byte)(v >> 16));
                    break;
                default:
                    w.Write(f);
                    break;
            }
        }
        w.Flush();
        return ms.ToArray();
    }
}
