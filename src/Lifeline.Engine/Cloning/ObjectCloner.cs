/*
 * Clones in two passes over the same tree. Build creates the objects and components and records
 * each pair in a CloneMap; CopyConfiguration then walks the original again and fills the copies
 * through that map. The map must be complete before any field is copied, since a field may refer
 * to an object later in the tree. Parent, position and rotation follow, and attaching comes last.
 */
using System.Numerics;

namespace Lifeline.Engine.Cloning;

/// <summary>
/// Copies a hierarchy with its components. The copy is assembled detached, its fields copied with references into
/// the hierarchy remapped to the copy, placed, and only then attached, so its components' lifecycle starts with
/// every field already set.
/// </summary>
public static class ObjectCloner
{
    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Instantiate(original, null, null, parent);

    /// <summary>
    /// The cast selects the private nullable overload; without it this method would call itself for
    /// ever.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate(original, (Vector3?)position, rotation, parent);

    private static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // The overloaded comparison also catches a destroyed original, not just a null one.
        if (original == null) throw new ArgumentNullException(nameof(original), "cannot copy a missing or destroyed object");
        var runtime = Runtime.Current;
        var map = new CloneMap();
        var copy = Build(original, runtime, map, null);
        CopyConfiguration(original, copy, map);

        if (parent != null) copy.Transform.LinkParent(parent);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;

        // Under a parent that is in no scene, the copy stays detached too and gets no lifecycle
        // call.
        if (parent == null) runtime.Scenes.ActiveScene.AddRoot(copy);
        else if (copy.Scene != null) runtime.Lifecycle.HierarchyAttached(copy);
        return copy;
    }

    private static GameObject Build(GameObject original, Runtime runtime, CloneMap map, Transform? parent)
    {
        // Detached keeps the constructor from adding the copy to the active scene.
        var copy = new GameObject(original.Name, runtime, detached: true)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copy.SetActiveSilently(original.ActiveSelf);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        if (parent != null) copy.Transform.LinkParent(parent);

        foreach (var c in original.ComponentList)
        {
            // The constructor has already made the transform, which is mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponentDetached(c.GetType());
            cc.SetEnabledDirect(c.Enabled);
            map.Add(c, cc);
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = original.Transform.GetChild(i).GameObject;
            if (!child.IsDestroyed) Build(child, runtime, map, copy.Transform);
        }
        return copy;
    }

    private static void CopyConfiguration(GameObject original, GameObject copy, CloneMap map)
    {
        for (int i = 0; i < original.ComponentList.Count; i++)
        {
            var src = original.ComponentList[i];
            if (src.IsDestroyed) continue;
            // Remap returns its argument when no copy is known, so both passes must skip the same
            // components, or the source would be written onto itself.
            var dst = map.Remap(src)!;
            // CopyFrom runs after the field copy and can build on it; a transform gets only
            // CopyFrom.
            if (src is not Transform) FieldCopier.Copy(src, dst, map);
            dst.CopyFrom(src, map);
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
        {
            var child = original.Transform.GetChild(i).GameObject;
            if (!child.IsDestroyed) CopyConfiguration(child, map.Remap(child)!, map);
        }
    }
}
