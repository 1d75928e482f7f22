namespace Lifeline.Game.Audio;

/// <summary>The kind of an effect request, for repeat limiting; <see cref="Repeatable"/> is never limited.</summary>
public enum SoundTypes
{
    Repeatable = 0,
    ImpaleHuman = 1,
    ImpaleObject = 2,
    Sharp = 3,
    JointSeparate = 4,
    RagdollPartBoyImpact = 5,
    RagdollPartGirlImpact = 6,
    ObjectImpact = 7,
    RopeCut = 8,
    FireBall = 9,
    FireBallImpact = 10,
    StickingToGlue = 11,
    BlacHoleSuckedIn = 12,
    Scream = 13,
    WaterSplash = 14,
    ButtonPress = 30,
    Punch = 31,
    PiranhaBite = 32,
    ToiletFlush = 33,
}

/// <summary>What a body sounds like when it hits something.</summary>
public enum SoundMaterials
{
    RagdollPart = 0,
    WoodOrBrickOrMetal = 1,
    Jelly = 2,
}
