/*
 * Plays no rope at all: each row starts a headless session on the repository's content, loads one
 * level and finds one object in it by name. The collider is compared with the expected size, then
 * the tiled sprite with the collider, and last the child sprite renderers with the rectangle
 * around the object's position. The nested comparer absorbs float rounding in the corner checks.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

namespace Lifeline.Game.Tests.Levels;

/// <summary>The level objects sized with one value: their art covers exactly the collider they get.</summary>
public class LevelObjectTests
{
    [Theory]
    [InlineData("5", "Wall", 0.6f, 4.2f, false)]          // stone, repeated both ways
    [InlineData("14", "WallL", 0.6f, 8.0f, false)]        // bricks
    [InlineData("8", "Ledge", 2.7f, 0.48f, true)]         // one row of grassy tiles and two end caps
    public void A_tiled_object_fills_its_collider_with_whole_tiles(string level, string name, float width, float height, bool endCaps)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        GameManager.Instance!.LoadLevel(level);
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance != null, 5));

        var obj = GameObject.Find(name)!;
        var tiled = obj.GetComponent<TiledSprite>()!;
        var collider = obj.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector2(width, height), collider.Size);
        // With end caps the width still comes from the tiled sprite, but the height is compared
        // with the fixed 0.48 of a single row.
        Assert.Equal(collider.Size, new Vector2(tiled.Size.X, endCaps ? 0.48f : tiled.Size.Y));

        var sprites = new List<SpriteRenderer>();
        obj.GetComponentsInChildren(sprites);
        Assert.NotEmpty(sprites);
        // The corners start inverted, so the first sprite's bounds replace both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The outer corners alone would miss a hole or an overlap inside, so areas are summed too:
        // 0.6 by 4.2 must give 2.52.
        float area = 0;
        foreach (var s in sprites)
        {
            var (a, b) = s.Bounds;
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
            area += (b.X - a.X) * (b.Y - a.Y);
        }
        var center = new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y);
        Assert.Equal(center - collider.Size / 2, min, new Vector2Comparer(1e-3f));
        Assert.Equal(center + collider.Size / 2, max, new Vector2Comparer(1e-3f));
        // Edge to edge, no overlaps and no gaps: the tiles' areas add up to the rectangle's.
        Assert.Equal(width * height, area, 3);
        Assert.Equal(endCaps, sprites.Any(s => s.Sprite!.Name.EndsWith("platform_end", StringComparison.Ordinal) && s.FlipX));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which only a
        /// constant guarantees here.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
