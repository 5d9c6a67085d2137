using System.Numerics;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Navigation;

/// <summary>A headless scene with level boxes and agents for navigation tests, stepped at 0.04 s.</summary>
internal sealed class NavTestScene(Action<NavTestScene>? build = null) : HeadlessSceneFixture<NavTestScene>(build)
{
    public NavigationSystem Navigation => Scene.Navigation;

    /// <summary>A static box of full size <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null) =>
        AddStaticBox(name, centre, size, layer: 0, rotation).SceneObject;

    /// <summary>A floor of <paramref name="width"/> × <paramref name="depth"/> centred on the origin, its top at y = 0.</summary>
    public SceneObject Floor(float width = 20f, float depth = 20f) =>
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(width, 1, depth));

    /// <summary>A wall 2.5 high standing on the floor, from <paramref name="a"/> to <paramref name="b"/> (axis-aligned), 0.3 thick.</summary>
    public SceneObject Wall(string name, Vector2 a, Vector2 b)
    {
        var centre = (a + b) / 2f;
        var size = Vector2.Abs(b - a);
        return Box(name, new Vector3(centre.X, 1.25f, centre.Y), new Vector3(MathF.Max(size.X, 0.3f), 2.5f, MathF.Max(size.Y, 0.3f)));
    }

    /// <summary>An agent with a capsule body standing at <paramref name="position"/>.</summary>
    public NavigationAgent Agent(string name, Vector3 position, float radius = 0.35f)
    {
        var obj = Scene.CreateObject(name);
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Radius = radius;
        agent.Speed = 3f;
        return agent;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
