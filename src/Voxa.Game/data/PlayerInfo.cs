using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;

/// <summary>
/// The player's energy: a counter with a ceiling, kept in the preferences store under "Energy". Like every
/// scene-object singleton without a reason to survive, each scene that asks gets its own instance.
/// </summary>
public sealed class PlayerInfo : SingletonMono<PlayerInfo>
{
    /// <summary>Current energy; 0 until <see cref="EnergyInit"/> runs.</summary>
    public int energy;

    /// <summary>Ceiling of <see cref="energy"/>.</summary>
    public int maxEnergy = 99;

    /// <summary>
    /// Set on an instance placed in a scene by its layout: read the stored energy as soon as the instance is
    /// created, so that the scene's screens show the real value. See <see cref="AddToScene"/>.
    /// </summary>
    public bool initEnergyWhenCreated;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (initEnergyWhenCreated)
        {
            EnergyInit();
        }
    }

    /// <summary>Energy becomes the stored value, or the ceiling when none was ever stored (nothing is written).</summary>
    public void EnergyInit()
    {
        energy = Preferences.GetInt(PreferenceKeys.ENERGY, maxEnergy);
    }

    /// <summary>Adds up to the ceiling and stores the result.</summary>
    public void AddEnergy(int num)
    {
        long sum = (long)energy + num;
        energy = (int)Math.Clamp(sum, int.MinValue, maxEnergy);
        Preferences.SetInt(PreferenceKeys.ENERGY, energy);
    }

    /// <summary>Takes <paramref name="num"/> away only when there is that much; otherwise changes and writes nothing.</summary>
    public void SubEnergy(int num)
    {
        if (energy >= num)
        {
            // Worked out wide: an odd negative amount must not wrap round.
            energy = (int)Math.Clamp((long)energy - num, int.MinValue, int.MaxValue);
            Preferences.SetInt(PreferenceKeys.ENERGY, energy);
        }
    }

    public int GetCurrentEnergy() => energy;

    /// <summary>
    /// Places this scene's <see cref="PlayerInfo"/>: a root object named "PlayerInfo", first among the roots,
    /// whose instance reads the stored energy when it is created. The song selection scene calls it while it
    /// is built (before its panel), so the panel's <c>PlayerInfo.Instance</c> finds this one and shows the
    /// player's real energy (99/99 on a first launch) instead of the 0 of a fresh instance. The title screen
    /// initialises energy on its own scene's instance, which does not survive the change of scene.
    /// </summary>
    public static PlayerInfo AddToScene(Scene scene)
    {
        var obj = new SceneObject(nameof(PlayerInfo));
        var info = obj.AddComponent<PlayerInfo>();
        info.initEnergyWhenCreated = true;
        scene.Add(obj);
        obj.SetSiblingIndex(0);
        return info;
    }
}
