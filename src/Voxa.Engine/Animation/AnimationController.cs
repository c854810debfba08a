using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Animation;

/// <summary>
/// Plays keyframed animation states on its scene object. Boolean parameters switch states through
/// transitions; <see cref="Play(string, float)"/> jumps to a state at a normalised time (0 = start, 1 = end of
/// one pass); <see cref="Speed"/> scales playback and 0 freezes it, so a pose can be chosen by hand.
/// States run on game time unless <see cref="UseRealTime"/> is set. The pose is applied at once by
/// <see cref="Play(string, float)"/> and then every frame while the object is shown.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly List<AnimationState> states = new();
    private readonly List<Transition> transitions = new();
    private readonly Dictionary<int, bool> bools = new();
    private readonly Dictionary<AnimationState, Target[]> resolved = new();
    private AnimationState? current;
    private float stateTime;

    private readonly record struct Transition(int From, int To, int Parameter, bool Value, bool AnyState);

    private readonly record struct Target(SceneObject? Obj, IColorHolder? Color);

    /// <summary>Playback speed: 1 normal, 0 frozen; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance by unscaled frame time (runs while the game is frozen).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>The state played when the controller first runs without a state chosen; the first one added by default.</summary>
    public string? DefaultState { get; set; }

    public AnimationState? CurrentState => current;

    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>Progress through the current state in passes (0..1 for one pass; looping states keep counting).</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 0 : stateTime / current.Length;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>A stable hash for a state or parameter name; compute once and keep.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ c) * 16777619;
            }
            return (int)h;
        }
    }

    public AnimationController AddState(AnimationState state)
    {
        states.Add(state);
        DefaultState ??= state.Name;
        return this;
    }

    /// <summary>Switches from state <paramref name="from"/> (null: from any other state) to <paramref name="to"/>
    /// when the boolean <paramref name="parameter"/> has the value <paramref name="value"/>.</summary>
    public AnimationController AddTransition(string? from, string to, string parameter, bool value = true)
    {
        int hash = StringToHash(parameter);
        transitions.Add(new Transition(from == null ? 0 : StringToHash(from), StringToHash(to), hash, value, from == null));
        // A parameter never set reads false either way; holding it from the start keeps its first set from
        // growing the table in the middle of play.
        bools.TryAdd(hash, false);
        return this;
    }

    public void SetBool(string name, bool value) => bools[StringToHash(name)] = value;

    public void SetBool(int hash, bool value) => bools[hash] = value;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int hash) => bools.TryGetValue(hash, out bool v) && v;

    public AnimationState? FindState(int hash)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Hash == hash)
            {
                return states[i];
            }
        }
        return null;
    }

    /// <summary>Plays a state from a normalised time and applies its pose at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName);

    public void Play(int stateHash, float normalizedTime = 0f) => Play(stateHash, normalizedTime, null);

    private void Play(int hash, float normalizedTime, string? nameForLog)
    {
        var state = FindState(hash);
        if (state == null)
        {
            DebugLog.Log($"Animation controller on '{(IsAttached ? Obj.Name : "?")}' has no state '{nameForLog ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return;
        }
        current = state;
        stateTime = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * state.Length;
        Sample();
    }

    /// <summary>Applies the current state's pose at the current time.</summary>
    public void Sample()
    {
        if (current == null || !IsAttached)
        {
            return;
        }
        float length = current.Length;
        float t = stateTime;
        if (length > 0)
        {
            if (current.Loop)
            {
                t %= length;
                if (t < 0)
                {
                    t += length;
                }
                // The end of a pass shows the last key, not the first key of the next pass.
                if (t == 0 && stateTime > 0)
                {
                    t = length;
                }
            }
            else
            {
                t = Math.Clamp(t, 0, length);
            }
        }
        else
        {
            t = 0;
        }
        var targets = Resolve(current);
        var bindings = current.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            Apply(targets[i], bindings[i].Property, bindings[i].Curve.Evaluate(t));
        }
    }

    protected override void OnFirstRun()
    {
        // Every state's targets are found now, with the object's first run, rather than on its first play; a state
        // with a target not there yet is left to its first play, as before.
        foreach (var state in states)
        {
            Resolve(state, keepOnlyWhole: true);
        }
        if (current == null && DefaultState != null)
        {
            Play(DefaultState, 0f);
        }
    }

    protected override void OnFrame()
    {
        CheckTransitions();
        if (current == null)
        {
            return;
        }
        float dt = UseRealTime ? Time.Clock.UnscaledDeltaTime : Time.Clock.DeltaTime;
        stateTime += dt * Speed;
        Sample();
    }

    private void CheckTransitions()
    {
        int here = current?.Hash ?? 0;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            bool fromHere = tr.AnyState ? tr.To != here : current != null && tr.From == here;
            if (fromHere && GetBool(tr.Parameter) == tr.Value && FindState(tr.To) != null)
            {
                Play(tr.To, 0f);
                return;
            }
        }
    }

    private Target[] Resolve(AnimationState state, bool keepOnlyWhole = false)
    {
        if (resolved.TryGetValue(state, out var t) && t.Length == state.Bindings.Count && StillValid(t))
        {
            return t;
        }
        var bindings = state.Bindings;
        t = new Target[bindings.Count];
        for (int i = 0; i < bindings.Count; i++)
        {
            var obj = bindings[i].Path.Length == 0 ? Obj : Obj.Find(bindings[i].Path);
            t[i] = new Target(obj, obj?.GetComponent<IColorHolder>());
            if (obj == null && keepOnlyWhole)
            {
                return t;
            }
        }
        resolved[state] = t;
        return t;
    }

    private static bool StillValid(Target[] targets)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i].Obj is { IsDestroyed: true })
            {
                return false;
            }
        }
        return true;
    }

    private static void Apply(Target target, AnimatedProperty property, float v)
    {
        var obj = target.Obj;
        if (obj == null)
        {
            return;
        }
        switch (property)
        {
            case AnimatedProperty.PositionX:
                obj.LocalPosition = obj.LocalPosition with { X = v };
                break;
            case AnimatedProperty.PositionY:
                obj.LocalPosition = obj.LocalPosition with { Y = v };
                break;
            case AnimatedProperty.PositionZ:
                obj.LocalPosition = obj.LocalPosition with { Z = v };
                break;
            case AnimatedProperty.ScaleX:
                obj.LocalScale = obj.LocalScale with { X = v };
                break;
            case AnimatedProperty.ScaleY:
                obj.LocalScale = obj.LocalScale with { Y = v };
                break;
            case AnimatedProperty.ScaleZ:
                obj.LocalScale = obj.LocalScale with { Z = v };
                break;
            default:
                if (target.Color is { } holder)
                {
                    var c = holder.Color;
                    holder.Color = property switch
                    {
                        AnimatedProperty.ColorR => c with { R = v },
                        AnimatedProperty.ColorG => c with { G = v },
                        AnimatedProperty.ColorB => c with { B = v },
                        _ => c with { A = v },
                    };
                }
                break;
        }
    }
}
