namespace Gravewick.Engine;

/// <summary>
/// A component that puts its own runtime state (its <see cref="NonSerializedAttribute"/> fields) back to
/// that of a fresh copy when its object is reused by <see cref="Scene.Reuse"/>, keeping what a fresh copy
/// would only build again (buffers, a place on a list). Components without it get the runtime fields of a
/// newly constructed component instead.
/// </summary>
public interface IReusable
{
    /// <summary>Called while the object is inactive, before its template's fields are copied back in.</summary>
    void OnReuse();
}
