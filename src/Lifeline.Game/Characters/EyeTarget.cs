using Lifeline.Engine;

namespace Lifeline.Game.Characters;

/// <summary>
/// Something worth looking at (a person, a bomb about to go off, a black hole). It needs a collider on the
/// game's eye-target layers so that faces find it.
/// </summary>
public sealed class EyeTarget : Component
{
    /// <summary>Higher is looked at first.</summary>
    public float importance;

    /// <summary>Faces look at it only within this distance (world units).</summary>
    public float range = 5f;

    /// <summary>The object the target belongs to; a face never looks at its own.</summary>
    public GameObject? owener;

    public float Importance => importance;

    public float Range
    {
        get => range;
        set => range = value;
    }

    public GameObject? Owener => owener;
}
