/*
 * Tests scene queries by comparing them with a slow reference answer. Walk collects the matches
 * from the object list, and Check compares them with FindAll and FindFirst for a base class, an
 * interface and concrete types. The churn test calls Check after every random operation and again
 * after each frame it steps, so a registry that misses a change is caught near the step that
 * caused it. A separate test queries from OnCreate while the scene is starting.
 */
namespace Gravewick.Engine.Tests.Scenes;

/// <summary>The scene queries read per-type registries; they must always say what a full walk of the scene says.</summary>
public class RegistryTests
{
    /// <summary>
    /// Shared by Arm and Tag, which have no common base below Component, so an interface query must
    /// gather from unrelated types.
    /// </summary>
    private interface IMarked
    {
    }

    private abstract class Part : Component
    {
    }

    private sealed class Arm : Part, IMarked
    {
    }

    private sealed class Leg : Part
    {
    }

    private sealed class Tag : Component, IMarked
    {
    }

    // What the queries promised before the registries: components on active objects, in creation order.
    private static List<T> Walk<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        foreach (var obj in scene.Objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                foreach (var c in obj.Components)
                {
                    // A component can be destroyed while its object lives on, so both are tested.
                    if (c is T t && !c.IsDestroyed)
                    {
                        list.Add(t);
                    }
                }
            }
        }

        return list;
    }

    /// <summary>
    /// SequenceEqual compares order as well as content. For FindFirst, an empty walk gives null and
    /// the query must give null too.
    /// </summary>
    private static void Check(Scene scene, string when)
    {
        Assert.True(Walk<Part>(scene).SequenceEqual(scene.FindAll<Part>()), $"Part after {when}");
        Assert.True(Walk<IMarked>(scene).SequenceEqual(scene.FindAll<IMarked>()), $"IMarked after {when}");
        Assert.True(Walk<Leg>(scene).SequenceEqual(scene.FindAll<Leg>()), $"Leg after {when}");
        Assert.Same(Walk<Arm>(scene).FirstOrDefault(), scene.FindFirst<Arm>());
        Assert.Same(Walk<Tag>(scene).FirstOrDefault(), scene.FindFirst<Tag>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Queries_match_a_walk_of_the_scene_through_random_churn(int seed)
    {
        using var host = new HeadlessHost();
        // The seed makes a run repeatable, so the step number in a failure message leads back to
        // the same operation.
        var random = new Random(seed);
        var template = new Template("body");
        template.Root.AddComponent<Tag>();
        // Each copy of the template adds one Tag, two Arms (p0 and p3) and four Legs, with the
        // parent argument alternating between the root and null.
        for (int i = 0; i < 6; i++)
        {
            var part = template.AddChild($"p{i}", i % 2 == 0 ? template.Root : null);
            if (i % 3 == 0)
            {
                part.AddComponent<Arm>();
            }
            else
            {
                part.AddComponent<Leg>();
            }
        }

        var scene = host.NewScene(s =>
        {
            for (int i = 0; i < 5; i++)
            {
                s.CreateObject($"start{i}").AddComponent<Arm>();
            }
        });
        // Ask once early so the registries exist while the scene changes under them.
        Check(scene, "start");
        string[] ops = ["spawn", "spawn", "create", "destroy", "deactivate", "activate", "add", "remove", "reparent", "spawn inactive"];
        for (int step = 0; step < 300; step++)
        {
            string op = ops[random.Next(ops.Length)];
            var live = scene.Objects.Where(o => !o.IsDestroyed).ToList();
            var any = live.Count > 0 ? live[random.Next(live.Count)] : null;
            // When a guard fails, no case matches and the step changes nothing, but the check
            // below still runs.
            switch (op)
            {
                case "spawn":
                    scene.Spawn(template);
                    break;
                case "spawn inactive":
                    scene.Spawn(template).SetActive(false);
                    break;
                case "create":
                    scene.CreateObject("loose").AddComponent<Tag>();
                    break;
                case "destroy" when any is not null:
                    scene.Destroy(any);
                    break;
                case "deactivate" when any is not null:
                    any.SetActive(false);
                    break;
                case "activate":
                    live.Find(o => !o.ActiveSelf)?.SetActive(true);
                    break;
                case "add" when any is not null:
                    any.AddComponent<Leg>();
                    break;
                case "remove" when any?.Components.Count > 0:
                    scene.Destroy(any.Components[0]);
                    break;
                case "reparent" when any is not null && live.Count > 1:
                    var other = live[random.Next(live.Count)];
                    // An object must not be moved under itself or its own descendants, which would
                    // close the parent chain into a loop.
                    if (other != any && !IsBelow(other.Transform, any.Transform))
                    {
                        any.Transform.SetParent(other.Transform);
                    }

                    break;
            }

            Check(scene, $"{op} at step {step}");
            // Frames run at steps 0, 7, 14 and so on, so up to seven operations, pending destroys
            // among them, pile up in between.
            if (step % 7 == 0)
            {
                host.Step();
                Check(scene, $"frame at step {step}");
            }
        }
    }

    [Fact]
    public void A_component_found_during_scene_start_may_sit_on_an_object_made_later()
    {
        using var host = new HeadlessHost();
        Finder finder = null!;
        host.NewScene(s =>
        {
            finder = s.CreateObject("early").AddComponent<Finder>();
            s.CreateObject("late").AddComponent<Tag>();
        });
        Assert.NotNull(finder.found);
    }

    private sealed class Finder : Component
    {
        public Tag? found;

        /// <summary>
        /// Runs after the build callback has finished, so the Tag on "late" is already there,
        /// although its own OnCreate comes after this one.
        /// </summary>
        protected internal override void OnCreate() => found = FindFirst<Tag>();
    }

    /// <summary>
    /// Starts at t itself, so an object counts as below itself.
    /// </summary>
    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
