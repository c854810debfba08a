/*
 * Checks how the figure moves after a judged tap, with the song pinned by HoldAt while frames go
 * on. AfterFrame listeners record its angle or x in each frame, because the middle of a move
 * cannot be seen from where it ends.
 */
using System.Numerics;

namespace Voxa.Tests.Gameplay;

public sealed class MoveTests
{
    private const int Beat = 3 * GameStage.Rate;

    /// <summary>
    /// The turn is 45 degrees for each whole unit of the starting x, cut toward zero and keeping
    /// its sign: 1.7 counts as 1 and gives 45, -2.0 gives -90.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 45f)]
    [InlineData(-2.0f, -90f)]
    public void A_jump_across_mirrors_x_and_turns_by_whole_units_of_x(float x, float turn)
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0) });
        stage.Figure.Position = new Vector3(x, 0, 0);
        stage.StartAndHold();
        stage.HoldAt(Beat);
        var angles = new List<float>();
        stage.Host.AfterFrame += _ => angles.Add(stage.Figure.EulerAngles.Z);

        stage.StepAt(Beat, tap: true);
        Assert.Equal(-1, stage.Player.direction);
        stage.HoldAt(Beat, 30);

        Assert.Equal(new Vector3(-x, 0, 0), stage.Figure.Position);
        Assert.Contains(turn, angles);
        Assert.All(angles, a => Assert.InRange(Math.Abs(a), 0, Math.Abs(turn)));
        Assert.Equal(0f, stage.Figure.EulerAngles.Z);
    }

    [Fact]
    public void A_centre_move_dips_to_the_middle_and_comes_back()
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 1) });
        stage.StartAndHold();
        stage.HoldAt(Beat);
        var xs = new List<float>();
        stage.Host.AfterFrame += _ => xs.Add(stage.Figure.Position.X);

        stage.StepAt(Beat, tap: true);
        Assert.Equal(1, stage.Player.direction);
        stage.HoldAt(Beat, 15);

        // Needs a frame that lands on exactly 0, not just near it.
        Assert.Contains(0f, xs);
        Assert.Equal(new Vector3(1.7f, 0, 0), stage.Figure.Position);
    }

    [Fact]
    public void A_death_puts_the_hidden_figure_back_where_it_stood()
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0) });
        stage.StartAndHold();
        stage.HoldAt(Beat - 20000);

        // A tap 20000 samples early is far outside the 6615 window, so it kills.
        stage.StepAt(Beat - 20000, tap: true);
        stage.Host.RunSeconds(0.2);

        Assert.False(stage.Figure.ActiveSelf);
        Assert.Equal(new Vector3(1.7f, 0, 0), stage.Figure.Position);
    }
}
