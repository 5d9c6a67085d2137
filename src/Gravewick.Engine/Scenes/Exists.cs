using System.Diagnostics.CodeAnalysis;

namespace Gravewick.Engine;

/// <summary>
/// The existence test: a reference counts as existing while it is set and its object has
/// not been destroyed. Works on null receivers: <c>if (target.Exists())</c>.
/// </summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
