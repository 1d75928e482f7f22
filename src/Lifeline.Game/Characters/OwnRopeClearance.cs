using Lifeline.Engine;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Characters;

/// <summary>
/// On a person's hand anchor: a rope tied to that hand never snags on the person's own body. The rope runs from
/// the hand past the arm and head, and left colliding it would prop the body up on its own rope; ropes of other
/// people and objects still collide with the person as usual.
/// </summary>
public sealed class OwnRopeClearance : Component
{
    private Connectable? _anchor;
    private CharacterC? _person;

    protected override void OnCreate()
    {
        _anchor = GetComponent<Connectable>();
        _person = GetComponentInParent<CharacterC>(includeInactive: true);
        _anchor?.OnConnect.AddListener(OnRopeTied);
    }

    private void OnRopeTied(RopeConnectInfo rc)
    {
        var rope = _anchor != null ? _anchor.connectedRope : null;
        if (rope == null || _person == null) return;
        rope.ignoreCollisionsWith(rope.ropePieces, _person.Transform, true);
    }
}
