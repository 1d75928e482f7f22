using Lifeline.Engine;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Characters;

/// <summary>
/// Lets a collider on another object act for a main object: its collisions and triggers are passed on to the
/// configured callbacks, and physics searches count it as a collider of <see cref="MainObject"/>.
/// </summary>
public sealed class SecondaryCollider2D : Component
{
    public Collider? Collider_;
    public GameObject? MainObject;

    public SceneEvent<Contact> onCollisionEnter = new();
    public SceneEvent<Contact> onCollisionStay = new();
    public SceneEvent<Collider> onTriggerEnter = new();
    public SceneEvent<Collider> onTriggerStay = new();

    /// <summary>The object a hit collider stands for: the main object of its secondary collider, else its own.</summary>
    public static GameObject ObjectOf(Collider collider)
    {
        var secondary = collider.GameObject.GetComponent<SecondaryCollider2D>();
        return secondary != null && secondary.MainObject != null ? secondary.MainObject : collider.GameObject;
    }

    protected override void OnCollisionEnter(Contact c) => onCollisionEnter.Invoke(c);
    protected override void OnCollisionStay(Contact c) => onCollisionStay.Invoke(c);
    protected override void OnTriggerEnter(Contact c) => onTriggerEnter.Invoke(c.OtherCollider);
    protected override void OnTriggerStay(Contact c) => onTriggerStay.Invoke(c.OtherCollider);
}
