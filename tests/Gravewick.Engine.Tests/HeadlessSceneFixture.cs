using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests;

/// <summary>
/// A headless runtime with one scene stepped at 0.04 s; <typeparamref name="TSelf"/> adds the
/// builders one area's tests need and receives itself in the build callback.
/// </summary>
internal abstract class HeadlessSceneFixture<TSelf> : IDisposable
    where TSelf : HeadlessSceneFixture<TSelf>
{
    protected HeadlessSceneFixture(Action<TSelf>? build)
    {
        Host = new HeadlessHost();
        Scene = Host.NewScene(s =>
        {
            // The build runs inside NewScene, before it returns, so the scene is set here first.
            Scene = s;
            build?.Invoke((TSelf)this);
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; } = null!;

    public Log Log => Host.Runtime.Log;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public void Dispose() => Host.Dispose();

    /// <summary>A static box collider of full size <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    protected BoxCollider AddStaticBox(string name, Vector3 centre, Vector3 size, int layer, Quaternion? rotation)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = centre;
        if (rotation is { } r)
        {
            obj.Transform.Rotation = r;
        }

        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}
