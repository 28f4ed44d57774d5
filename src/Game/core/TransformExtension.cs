using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.Extension;

/// <summary>Scene-node helpers shared by the game play and the screens.</summary>
public static class TransformExtension
{
    /// <summary>Sets the local x and keeps y and z.</summary>
    public static void SetLocalPosX(this Transform node, float x)
    {
        ArgumentNullException.ThrowIfNull(node);
        var p = node.localPosition;
        p.X = x;
        node.localPosition = p;
    }

    /// <summary>Sets the local y and keeps x and z.</summary>
    public static void SetLocalPosY(this Transform node, float y)
    {
        ArgumentNullException.ThrowIfNull(node);
        var p = node.localPosition;
        p.Y = y;
        node.localPosition = p;
    }

    /// <summary>Sets the local z and keeps x and y.</summary>
    public static void SetLocalPosZ(this Transform node, float z)
    {
        ArgumentNullException.ThrowIfNull(node);
        var p = node.localPosition;
        p.Z = z;
        node.localPosition = p;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on every component of type <typeparamref name="T"/> on the node
    /// and its descendants, depth first, each object's own components before its children's; inactive
    /// objects only when <paramref name="includeInactive"/> is set. The components are gathered in
    /// <see cref="ListCache{T}"/> first, so the action may change the tree, and nothing is allocated.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// The shared list of <typeparamref name="T"/> is in use: a ForEach of the same type inside the action.
    /// </exception>
    public static void ForEach<T>(this Transform node, Action<T> action, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(action);
        var list = ListCache<T>.Instance;
        if (list.Count != 0)
        {
            throw new InvalidOperationException($"The shared list of {typeof(T).Name} is already in use; a ForEach of {typeof(T).Name} cannot run inside another use of it.");
        }

        try
        {
            node.sceneObject.GetComponentsInChildren(includeInactive, list);
            for (int i = 0; i < list.Count; i++)
            {
                action(list[i]);
            }
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Destroys every child of the node, from the last to the first, at the end of the frame.</summary>
    public static void DestroyChildren(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(node.GetChild(i).sceneObject);
        }
    }
}
