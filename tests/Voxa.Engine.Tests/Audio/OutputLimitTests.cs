using Voxa.Engine;
using Voxa.Engine.Audio;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Clips keep their peaks over full scale; only what leaves the mixer is held to -1..1.</summary>
public class OutputLimitTests : AudioFixture
{
    [Theory]
    [InlineData(1.5f, 1f, 1f)]
    [InlineData(1.5f, 0.5f, 0.75f)] // the player's volume lowers the peak before the output limits anything
    [InlineData(-3f, 1f, -1f)]
    [InlineData(float.NaN, 1f, 0f)] // a broken sample is silence, not a poisoned output
    [InlineData(float.PositiveInfinity, 0.5f, 1f)]
    public void The_output_is_held_to_full_scale(float sample, float volume, float heard)
    {
        var output = new ManualOutput();
        EngineLoop.Running.Audio.Attach(output);
        var p = NewPlayer(Constant(sample, Rate));
        p.Volume = volume;
        p.Play();
        var mixed = output.Mix(64);
        Assert.All(mixed, s => Assert.Equal(heard, s));
    }
}
