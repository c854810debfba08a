/*
 * Checks the player's energy and its stored copy. PlayerInfo.Instance belongs to the active scene,
 * so the constructor loads a scene before any test asks for it. A freshly made instance holds 0
 * until EnergyInit reads the store, while one placed by AddToScene has read it already. AddEnergy
 * and SubEnergy change the value and store it, so the tests look at both the field and the
 * Preferences.
 */
using Voxa.Engine;
using Voxa.Engine.Storage;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class PlayerInfoTests
{
    private readonly EngineLoop loop;

    public PlayerInfoTests()
    {
        loop = GameTestReset.All();
        // "S" is empty, so Instance has to make its own object there; "WithStored" brings one
        // along.
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.Register("WithStored", static s => PlayerInfo.AddToScene(s));
        loop.Scenes.LoadNow("S");
    }

    [Fact]
    public void First_launch_starts_full_and_writes_nothing()
    {
        var info = PlayerInfo.Instance;
        // The 0 is only the state before EnergyInit, not an empty energy bar.
        Assert.Equal((0, 99), (info.energy, info.maxEnergy));

        info.EnergyInit();

        Assert.Equal(99, info.GetCurrentEnergy());
        // Full energy is a default for a missing key, and reading it must not create the key.
        Assert.False(Preferences.HasKey("Energy"));
    }

    // start, operation (+ add, - sub), amount, energy after, stored after (null = nothing written)
    [Theory]
    [InlineData(97, '+', 5, 99, 99)]
    [InlineData(99, '+', 5, 99, 99)]
    [InlineData(10, '+', 0, 10, 10)]
    [InlineData(90, '+', int.MaxValue, 99, 99)]
    [InlineData(2, '-', 3, 2, null)]
    [InlineData(2, '-', 2, 0, 0)]
    [InlineData(50, '-', 1, 49, 49)]
    // A stored negative energy is taken as read; sums beyond the 32-bit range saturate rather than wrap.
    [InlineData(-10, '+', int.MinValue, int.MinValue, int.MinValue)]
    [InlineData(5, '-', int.MinValue, int.MaxValue, int.MaxValue)]
    public void Energy_is_capped_above_and_never_goes_below_zero(int start, char op, int amount, int after, int? stored)
    {
        var info = PlayerInfo.Instance;
        // The field is set directly, past the store, so whatever is stored afterwards was written
        // by the operation itself. For example 97 + 5 is 102 and stops at 99, while 2 - 3 is
        // refused: energy stays 2 and nothing is written.
        info.energy = start;

        if (op == '+')
        {
            info.AddEnergy(amount);
        }
        else
        {
            // The upper cap belongs to adding only: 5 minus int.MinValue ends at int.MaxValue, not
            // at 99.
            info.SubEnergy(amount);
        }

        Assert.Equal(after, info.GetCurrentEnergy());
        // HasKey is asked first because GetInt gives 0 for a missing key, which would look the
        // same as a stored 0.
        Assert.Equal(stored, Preferences.HasKey("Energy") ? Preferences.GetInt("Energy") : null);
    }

    [Fact]
    public void Stored_energy_is_read_as_it_is()
    {
        // Neither limit is applied on loading, so a negative value comes through unchanged.
        Preferences.SetInt("Energy", -4);
        PlayerInfo.Instance.EnergyInit();
        Assert.Equal(-4, PlayerInfo.Instance.energy);
    }

    [Fact]
    public void A_scene_placed_instance_shows_the_stored_energy_to_the_scene()
    {
        // The title initialises energy on its own scene's instance, which the next scene does not keep.
        var title = PlayerInfo.Instance;
        title.EnergyInit();
        // 99 - 9 = 90 goes to the store, the only way the value can reach the next scene's
        // instance.
        title.SubEnergy(9);
        loop.Scenes.LoadNow("WithStored");

        var here = PlayerInfo.Instance;
        Assert.NotSame(title, here);
        Assert.Equal((90, 99), (here.energy, here.maxEnergy));
        // The scene's own object is the one returned, so Instance did not make another.
        Assert.Same(loop.Scenes.Active.Roots[0], here.SceneObject);
    }

    [Fact]
    public void A_scene_placed_instance_reads_full_energy_on_a_first_launch()
    {
        loop.Scenes.LoadNow("WithStored");
        Assert.Equal(99, PlayerInfo.Instance.energy);
        Assert.False(Preferences.HasKey("Energy"));
    }

    [Fact]
    public void Preference_keys_are_spelled_as_stored()
    {
        // The spellings are written out, odd ones included, because a changed key would no longer
        // find values already stored under the old one.
        Assert.Equal(
            new[] { "Music", "Energy", "Progcess", "isClearAdBanner", "isClearAdReward", "isClearAdInterstitial", "isClearAdRewardedInterstitial", "isClearAllAd" },
            new[] { PreferenceKeys.MUSIC, PreferenceKeys.ENERGY, PreferenceKeys.PROGCESS, PreferenceKeys.ISCLEARADBANNER, PreferenceKeys.ISCLEARADREWARD, PreferenceKeys.ISCLEARADINTERSTITIAL, PreferenceKeys.ISCLEARADREWARDEDINTERSTITIAL, PreferenceKeys.ISCLEARALLAD });
        Assert.Equal("Progcess0", PreferenceKeys.Progress(0));
        Assert.Equal("Progcess12", PreferenceKeys.Progress(12));
        // The same string object comes back for the same id, so repeated lookups do not build a
        // new key.
        Assert.Same(PreferenceKeys.Progress(12), PreferenceKeys.Progress(12));
        Assert.Equal(0f, Preferences.GetFloat(PreferenceKeys.Progress(3)));
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.BestScore("Neon")));
    }
}
