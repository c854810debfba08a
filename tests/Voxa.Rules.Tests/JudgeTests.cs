namespace Voxa.Rules.Tests;

public sealed class JudgeTests
{
    [Theory]
    [InlineData(7500, Judgement.Perfect)]
    [InlineData(3500, Judgement.Perfect)]
    [InlineData(6615, Judgement.Perfect)]
    [InlineData(7501, Judgement.Great)]
    [InlineData(3499, Judgement.Great)]
    [InlineData(0, Judgement.Great)]
    [InlineData(-1, Judgement.Miss)]
    [InlineData(-6000, Judgement.Miss)]
    [InlineData(int.MinValue, Judgement.Miss)]
    public void Bands_are_checked_at_their_exact_bounds(int offset, Judgement level) =>
        Assert.Equal(level, Judge.Level(offset));

    [Theory]
    // On the beat the offset is the window; it falls by one per sample either side.
    [InlineData(100_000, 100_000, 6615)]
    [InlineData(100_000, 96_885, 3500)]
    [InlineData(100_000, 103_115, 3500)]
    [InlineData(100_000, 106_615, 0)]
    [InlineData(100_000, 106_616, -1)]
    // A wild sample from a forged replay is a deep miss, not an overflow.
    [InlineData(int.MaxValue, int.MinValue, int.MinValue)]
    [InlineData(0, int.MinValue, -2_147_477_033)]
    public void The_offset_is_the_window_less_the_distance_from_the_beat(int beat, int sample, int offset) =>
        Assert.Equal(offset, Judge.Offset(beat, sample, Fixture.Window));

    [Theory]
    [InlineData(6615, false)]
    [InlineData(6616, true)]
    [InlineData(-100_000, false)]
    public void A_note_passes_only_when_more_than_a_window_behind(int behind, bool passed) =>
        Assert.Equal(passed, Judge.IsPassed(100_000, 100_000 + behind, Fixture.Window));

    [Theory]
    // A wider window: the most exact presses are Great, Perfect lies W-7500..W-3500 samples from the beat.
    [InlineData(10_000, 0, Judgement.Great)]
    [InlineData(10_000, 2_500, Judgement.Perfect)]
    [InlineData(10_000, 6_500, Judgement.Perfect)]
    [InlineData(10_000, 6_501, Judgement.Great)]
    // A narrower window than the band: nothing is Perfect.
    [InlineData(3_000, 0, Judgement.Great)]
    public void The_window_shifts_where_the_Perfect_band_lies(int window, int distance, Judgement level) =>
        Assert.Equal(level, Judge.Level(Judge.Offset(50_000, 50_000 - distance, window)));

    [Fact]
    public void Settings_follow_the_game_s_float_arithmetic()
    {
        Assert.Equal(6615, RunSettings.WindowOf(150f, 44100));
        Assert.Equal(7200, RunSettings.WindowOf(150f, 48000));
        // 2.5 s of travel is a two-second lead.
        Assert.Equal(88200, RunSettings.LeadOf(2.5f, 44100));
        Assert.Equal(0, RunSettings.LeadOf(0.9f, 44100));
    }
}
