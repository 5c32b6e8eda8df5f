using Holefall.Engine;

namespace Holefall.Platform.Glide;

/// <summary>Marks an object that gestures can require to be selected before they act on it.</summary>
public sealed class GlideSelectable : Behaviour
{
    /// <summary>Selected now.</summary>
    public bool IsSelected;
}
