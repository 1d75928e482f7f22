/*
 * Selects a face's mouth; Dead also swaps in the dead eyes.
 */
namespace Lifeline.Game.Characters;

public enum FaceExp
{
    Happy = 0,
    Scared = 1,
    Pressure = 2,
    Dead = 3,
}
