namespace Holefall.Engine;

/// <summary>
/// Plays named states on its object. The current state is readable at any time, so game code can
/// ask whether a state is showing before it plays another.
/// </summary>
/// <remarks>Playing a state the animator does not have logs an error and leaves the current state as it was.</remarks>
public sealed class Animator : Behaviour
{
    /// <summary>The states this animator can play.</summary>
    public List<AnimatorState> states = new();

    /// <summary>State entered before the first frame; null or empty stays idle until one is played.</summary>
    public string? defaultState;

    /// <summary>Name of the state playing now, or null while idle.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds of scaled time since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Starts a state from its beginning (also when it is the current one).</summary>
    public void Play(string stateName)
    {
        if (Find(stateName) is null)
        {
            Log.Error($"[Animator] '{name}' has no state \"{stateName}\"");
            return;
        }

        CurrentState = stateName;
        StateTime = 0;
    }

    /// <summary>What layer <paramref name="layerIndex"/> is playing (there is one layer: 0).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => new(CurrentState, StateTime);

    /// <summary>The state with this name, or null.</summary>
    public AnimatorState? Find(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName) return s;
        }

        return null;
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(defaultState) && CurrentState is null) Play(defaultState);
    }

    protected override void OnUpdate()
    {
        if (CurrentState is not null) StateTime += Time.deltaTime;
    }
}

/// <summary>One named state of an <see cref="Animator"/>.</summary>
public sealed class AnimatorState
{
    public string name = "";
}

/// <summary>The state a layer of an animator is in.</summary>
public readonly record struct AnimatorStateInfo(string? Name, float Time)
{
    /// <summary>True when the layer is playing the state of that name.</summary>
    public bool IsName(string stateName) => Name == stateName;
}
