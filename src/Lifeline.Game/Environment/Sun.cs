using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Environment;

/// <summary>The sun's surface: a person touching it catches fire, once.</summary>
public sealed class Sun : Component
{
    public GameObject? SunFireContactParticleTemplate;
    public List<CharacterC> alreadyBurned = new();

    /// <summary>Wired to a contact callback of the scene (a sharp object's); the body may be missing.</summary>
    public void FireOnContact(Rigidbody? body)
    {
        if (body == null || SunFireContactParticleTemplate == null) return;
        var person = RagdollPart.CharacterOf(body.GameObject);
        if (person == null || alreadyBurned.Contains(person)) return;
        alreadyBurned.Add(person);
        Instantiate(SunFireContactParticleTemplate, body.Transform.Position, System.Numerics.Quaternion.Identity, Transform);
    }
}
