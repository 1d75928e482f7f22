using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Levels;

/// <summary>
/// Covers a rectangle of any size with copies of a seamless tile (bricks, stone, a girder, a grassy ledge), so a
/// level object is sized with one value: the box collider named here takes the same size. Whole tiles are laid
/// edge to edge and squeezed or stretched a little so that they fill the rectangle exactly; a tile that repeats
/// only along x keeps its own height. Optional end caps close the two short ends (the right cap is drawn as it is,
/// the left one mirrored).
/// </summary>
public sealed class TiledSprite : Component
{
    private const string TilesName = "Tiles";

    public Sprite? Tile;

    /// <summary>The rectangle to cover, in the object's own units, centred on it.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Repeat along y too (walls); otherwise one row of the tile's own height (ledges, beams).</summary>
    public bool TileY;

    public Sprite? EndCap;
    public Color Color = Color.White;
    public int SortingOrder;

    /// <summary>The collider that takes <see cref="Size"/> (and, with one row, the tile's height).</summary>
    public BoxCollider? Collider;

    protected override void OnCreate()
    {
        // A copy of a built object carries the copied tiles: lay them afresh.
        var old = Transform.Find(TilesName);
        if (old != null) Destroy(old.GameObject);
        if (Tile == null) return;

        var tileSize = Tile.Size;
        var area = TileY ? Size : new Vector2(Size.X, tileSize.Y);
        if (Collider != null) Collider.Size = area;

        var holder = new GameObject(TilesName);
        holder.Layer = GameObject.Layer;
        holder.Transform.SetParent(Transform, worldPositionStays: false);

        float capWidth = EndCap != null ? EndCap.Size.X : 0f;
        float body = Math.Max(area.X - 2f * capWidth, tileSize.X * 0.25f);
        int columns = Math.Max(1, (int)MathF.Round(body / tileSize.X));
        int rows = TileY ? Math.Max(1, (int)MathF.Round(area.Y / tileSize.Y)) : 1;
        var cell = new Vector2(body / columns, TileY ? area.Y / rows : tileSize.Y);
        var scale = new Vector3(cell.X / tileSize.X, cell.Y / tileSize.Y, 1f);

        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                var at = new Vector2(-body * 0.5f + cell.X * (column + 0.5f), area.Y * 0.5f - cell.Y * (row + 0.5f));
                AddPiece(holder.Transform, Tile, at, scale, flip: false);
            }

        if (EndCap == null) return;
        var capScale = new Vector3(1f, cell.Y / EndCap.Size.Y, 1f);
        float capX = body * 0.5f + capWidth * 0.5f;
        AddPiece(holder.Transform, EndCap, new Vector2(capX, 0f), capScale, flip: false);
        AddPiece(holder.Transform, EndCap, new Vector2(-capX, 0f), capScale, flip: true);
    }

    private void AddPiece(Transform parent, Sprite sprite, Vector2 at, Vector3 scale, bool flip)
    {
        var piece = new GameObject("Tile");
        piece.Layer = GameObject.Layer;
        piece.Transform.SetParent(parent, worldPositionStays: false);
        piece.Transform.LocalPosition = new Vector3(at, 0f);
        piece.Transform.LocalScale = scale;
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = Color;
        renderer.SortingOrder = SortingOrder;
        renderer.FlipX = flip;
    }
}
