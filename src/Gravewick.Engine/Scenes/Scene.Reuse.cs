using System.Numerics;

namespace Gravewick.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Makes an inactive copy of <paramref name="template"/> into a fresh one again and activates it at a
    /// world position and rotation, instead of spawning another copy: each object's name, tag, layer,
    /// active flag and local pose, and each component's fields, go back to the template's as a spawn
    /// copies them; runtime fields go back to a new component's (or <see cref="IReusable.OnReuse"/> resets
    /// them), and every component is created, enabled and started again. Children added under the copy
    /// after its spawn are destroyed. The copy keeps its place in the scene's creation order.
    /// Throws, leaving the copy as it was, when the copy is active, destroyed, from another scene or no
    /// longer has its template's objects and components.
    /// </summary>
    public void Reuse(Template template, SceneObject copy, Vector3 position, Quaternion rotation)
    {
        if (copy.Scene != this || copy.IsDestroyed || copy.DestroyPending)
        {
            throw new ArgumentException($"{copy.Name} is not a live object of scene {Name}", nameof(copy));
        }

        if (copy.ActiveSelf)
        {
            throw new InvalidOperationException($"{copy.Name} is active; only a copy switched off can be reused");
        }

        GraphCopier.Refresh(template.Root, copy, template.Name, spawnScratch);
        spawnScratch.Clear();
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
    }
}
