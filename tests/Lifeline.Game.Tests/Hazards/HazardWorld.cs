using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>Helpers shared by the hazard tests: the game's hazard templates placed on the people stage.</summary>
internal static class HazardWorld
{
    /// <summary>A copy of a hazard template, made to float (no gravity) where it is placed.</summary>
    public static GameObject Floating(string template, Vector2 at)
    {
        var go = PeopleWorld.Place(template, at);
        var body = go.GetComponent<Rigidbody>();
        if (body != null && body.BodyType == RigidbodyType.Dynamic) body.GravityScale = 0f;
        return go;
    }

    /// <summary>A plain dynamic box without gravity: something for a blast to throw or a pull to draw.</summary>
    public static Rigidbody Crate(Vector2 at, float mass = 2f, string name = "Crate")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.GravityScale = 0f;
        go.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.3f);
        return body;
    }

    /// <summary>A rope between two anchor pins, made by the level's rope manager as a premade rope.</summary>
    public static Rope Rope(PeopleWorld w, Vector2 from, Vector2 to)
    {
        var a = PeopleWorld.Place("AnchorPin", from).GetComponentInChildren<Connectable>()!;
        var b = PeopleWorld.Place("AnchorPin", to).GetComponentInChildren<Connectable>()!;
        w.Frames(1);
        var rope = ((RopeManager)w.Level.CurrentRopeManager!).createRope(a, b, true, 0)!;
        w.Frames(1);
        return rope;
    }

    /// <summary>Runs until <paramref name="seconds"/> of scaled time have passed.</summary>
    public static void ScaledSeconds(PeopleWorld w, float seconds)
    {
        float end = Time.Now + seconds;
        w.Until(() => Time.Now >= end, 1e6, $"{seconds} s of scaled time");
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
