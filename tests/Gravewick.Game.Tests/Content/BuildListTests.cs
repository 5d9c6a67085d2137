/*
 * Turns the registered scene list and the game assembly's template members into test cases, so a
 * new scene or template is covered without editing a test. Scenes and Templates supply only
 * indices and names; the tests then build their own host, load or spawn the thing named, and
 * gather problems through Errors and NameProblems. TemplateMakers is the link between a template's
 * name in a test case and the call that produces it.
 */
using System.Numerics;
using System.Reflection;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;

namespace Gravewick.Game.Tests.Content;

/// <summary>The game's content as shipped: every scene of the build list, every template, every name one calls by.</summary>
public class BuildListTests
{
    /// <summary>
    /// The host lives only long enough to read the list, so nothing but plain indices and names may
    /// go into the data.
    /// </summary>
    public static TheoryData<int, string> Scenes()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var data = new TheoryData<int, string>();
        foreach (var (index, scene) in host.Runtime.Scenes.Entries)
        {
            data.Add(index, scene.Name);
        }

        return data;
    }

    /// <summary>Every public static member of the game that hands out a template without needing arguments.</summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in TemplateMakers())
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>
    /// Walks the types by reflection and pairs each name with a delegate. Listing builds no
    /// template: the method or getter runs only when Make is called, inside the test that needs it.
    /// </summary>
    private static IEnumerable<(string Name, Func<Template> Make)> TemplateMakers()
    {
        foreach (var type in typeof(GameScenes).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // All is true for an empty parameter list, so methods without parameters qualify
                // as well as those whose parameters are all optional. Open generic methods are
                // left out because they cannot be invoked.
                if (m.ReturnType == typeof(Template) && m.GetParameters().All(p => p.HasDefaultValue) && !m.ContainsGenericParameters)
                {
                    // Reflection does not fill in optional arguments, so their declared defaults
                    // are passed explicitly.
                    var args = m.GetParameters().Select(p => p.DefaultValue).ToArray();
                    yield return ($"{type.Name}.{m.Name}", () => (Template)m.Invoke(null, args)!);
                }
            }

            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (p.PropertyType == typeof(Template) && p.GetIndexParameters().Length == 0)
                {
                    yield return ($"{type.Name}.{p.Name}", () => (Template)p.GetValue(null)!);
                }
            }
        }
    }

    /// <summary>
    /// Gives an empty string when no error was logged, which is why callers test its length.
    /// </summary>
    private static string Errors(HeadlessHost host) =>
        string.Join("\n", host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    private static List<string> NameProblems(Scene scene)
    {
        var problems = new List<string>();
        // Inactive objects are searched too, so a hidden panel's button or a disabled character's
        // events are checked before anything shows them.
        foreach (var animator in scene.FindAllIncludingInactive<Animator>())
        {
            problems.AddRange(animator.UnresolvedEvents().Select(p => $"{animator.SceneObject.Name}: animation event {p}"));
        }

        foreach (var button in scene.FindAllIncludingInactive<Button>())
        {
            foreach (var call in button.OnClick)
            {
                if (call.Problem() is { } p)
                {
                    problems.Add($"{button.SceneObject.Name}: {p}");
                }
            }
        }

        return problems;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_of_the_build_list_runs_two_seconds_without_an_error(int index, string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(index);
        Assert.Equal(name, scene.Name);
        // Half forward input is held throughout, so code that reacts to movement runs as well as
        // the idle paths.
        host.Input.SetAxis("Vertical", 0.5f);
        host.RunFor(2f);
        Assert.True(Errors(host).Length == 0, $"{name}:\n{Errors(host)}");
        // Asking to quit is accepted; otherwise the scene loaded here must still be the current
        // one after two seconds.
        Assert.True(host.Runtime.Application.QuitRequested || host.Scene == scene, $"{name} left for scene {host.Runtime.Scenes.CurrentBuildIndex}");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_animation_event_and_button_call_of_a_scene_names_something_that_receives_it(int index, string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(index);
        var problems = NameProblems(scene);
        Assert.True(problems.Count == 0, $"{name}:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void The_game_defines_templates_and_the_search_finds_them()
    {
        // Looks for one known name, so a search that stops finding methods fails here with a clear
        // cause.
        Assert.Contains("EffectTemplates.MuzzleFlash", TemplateMakers().Select(t => t.Name));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_spawns_and_runs_a_second_without_an_error_and_its_names_resolve(string maker)
    {
        using var host = new HeadlessHost();
        // The floor is 1 m thick and centred at -0.5, which puts its top at y = 0, one metre below
        // the spawned copies.
        var scene = host.NewScene(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(20, 1, 20);
        });
        // Single throws if two makers share a name. Names hold the type without its namespace, so
        // a second overload that also qualifies would clash.
        var template = TemplateMakers().Single(t => t.Name == maker).Make();
        int before = scene.Objects.Count;
        var copies = new[]
        {
            scene.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity),
            scene.Spawn(template, new Vector3(2, 1, 0), Quaternion.Identity),
        };
        Assert.True(scene.Objects.Count > before, maker);
        Assert.Empty(NameProblems(scene));
        host.RunFor(1f);
        Assert.True(Errors(host).Length == 0, $"{maker}:\n{Errors(host)}");
        // Spawning must leave the template itself outside any scene, while both copies belong to
        // this one.
        Assert.Null(template.Root.Scene);
        Assert.All(copies, c => Assert.Same(scene, c.Scene));
    }
}
