namespace Holefall.Engine;

/// <summary>A particle effect at its object: played on demand, drawn by the host.</summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Play as soon as the object starts.</summary>
    public bool playOnStart;

    /// <summary>True from <see cref="Play"/> until the effect has finished or is stopped.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>How many times the effect was played since it was made (tests and run reports read it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the effect from the beginning.</summary>
    public void Play()
    {
        isPlaying = true;
        PlayCount++;
    }

    /// <summary>Stops emitting; what was emitted fades out on its own.</summary>
    public void Stop() => isPlaying = false;

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }
}
