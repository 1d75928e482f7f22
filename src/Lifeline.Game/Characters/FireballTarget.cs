using System.Numerics;
using Lifeline.Engine;

namespace Lifeline.Game.Characters;

/// <summary>Whom a bad guy shoots at when the level is lost.</summary>
public static class FireballTarget
{
    /// <summary>
    /// The living good person nearest to the shooter's mouth, or none: a bad guy shoots only when the level was
    /// lost while every good person in play lives. People hidden by a merge are not in play, as for the verdict.
    /// </summary>
    public static CharacterC? Choose(CharacterC shooter)
    {
        var from = shooter.mouth != null ? shooter.mouth.Position : shooter.Transform.Position;
        var mouth = new Vector2(from.X, from.Y);
        CharacterC? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
        {
            if (person.IsBadGuy) continue;
            if (!person.IsAlive) return null;
            float d = Vector2.DistanceSquared(person.PelvisPosition, mouth);
            if (d < nearestDistance)
            {
                nearest = person;
                nearestDistance = d;
            }
        }
        return nearest;
    }
}
