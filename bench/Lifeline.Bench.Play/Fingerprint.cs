using Lifeline.Engine;
using Lifeline.Engine.Scenes;
using Lifeline.Game.Levels;

namespace Lifeline.Bench.Play;

/// <summary>
/// A fingerprint of the physics of every level played with its hint ropes: each frame folds the pose and speed of
/// every library body, in the library's order, into a hash. Two builds that print the same lines simulate the
/// same, bit for bit, so replays recorded on one replay on the other. Run it before and after a change to the
/// physics code and compare the output.
/// </summary>
internal static class Fingerprint
{
    public const string Arg = "--fingerprint";

    public static int Run()
    {
        List<string> levels;
        using (var probe = GameSession.Start(1)) levels = SceneManager.BuildList.Skip(1).ToList();
        foreach (string scene in levels)
        {
            int dash = scene.IndexOf('-');
            string id = dash < 0 ? scene : scene[..dash];
            using var session = GameSession.Start(1);
            ulong hash = 14695981039346656037UL;
            long frames = 0;
            session.Host.AfterFrame = () =>
            {
                frames++;
                foreach (var b in session.Runtime.Physics.Aether.BodyList)
                {
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(b.Position.X));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(b.Position.Y));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(b.Rotation));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(b.LinearVelocity.X));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(b.LinearVelocity.Y));
                }
            };
            var result = new LevelRunner(session).Play(id, RopePlan.HintRopes);
            session.Host.AdvanceRealSeconds(1.5);
            Console.WriteLine($"{id,-6} {result.Verdict,-5} frames {frames,6}  bodies {session.Runtime.Physics.Aether.BodyList.Count,4}  {hash:x16}");
        }
        return 0;
    }

    private static ulong Mix(ulong hash, uint bits)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (byte)(bits >> (8 * i));
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
