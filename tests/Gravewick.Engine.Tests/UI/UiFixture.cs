/*
 * Hosts a headless scene for UI tests and turns finger gestures into pointer input followed by a
 * frame. The build callback fills the canvas while the scene is being created, and the constructor
 * then runs one frame before a test acts.
 */
using System.Numerics;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

/// <summary>A running scene with one canvas, and a finger that presses, drags and lifts in canvas units.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Action<Canvas>? build = null)
    {
        Host = new HeadlessHost();
        Scene = Host.NewScene(s =>
        {
            Canvas = Ui.Canvas(s);
            build?.Invoke(Canvas);
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Canvas Canvas { get; private set; } = null!;

    public void Press(Vector2 at, int id = 1)
    {
        Host.Input.Pointer(id, at);
        Host.Step();
    }

    /// <summary>
    /// A pointer that is still down under the same id simply gets a new position.
    /// </summary>
    public void Drag(Vector2 to, int id = 1) => Press(to, id);

    public void Lift(int id = 1)
    {
        Host.Input.LiftPointer(id);
        Host.Step();
    }

    public void Tap(Vector2 at, int id = 1)
    {
        // Press and lift each run a frame, so a tap spans two.
        Press(at, id);
        Lift(id);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the operations a button calls.</summary>
public sealed class ClickTarget : Component
{
    public List<string> Calls { get; } = [];

    public void Pressed() => Calls.Add("none");

    public void Chapter(int _index) => Calls.Add($"int {_index}");

    public void Open(string _url) => Calls.Add($"text {_url}");
}
