/*
 * Stresses the physics world by spawning, deactivating, reactivating and destroying falling crates
 * between steps, then checks that bodies and objects still agree. The list of live crates is the
 * reference: it changes together with the scene, and its length gives the expected body count. A
 * contact listener on each crate keeps collision reports flowing throughout. The random source has
 * a fixed seed, so each run makes the same sequence of changes.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class ChurnTests
{
    /// <summary>Something that listens for contacts, so reports flow while bodies come and go.</summary>
    private sealed class ContactCounter : Component, ICollisionListener
    {
        public int contacts;

        public void OnCollisionEnter(Collision collision) => contacts++;
    }

    [Fact]
    public void Bodies_spawned_deactivated_reactivated_and_destroyed_while_falling_leave_no_ghosts_and_no_errors()
    {
        using var host = new HeadlessHost();
        SceneObject floor = null!;
        host.NewScene(s =>
        {
            floor = s.CreateObject("Floor");
            // Half the floor's thickness below zero, so its top is at 0. It reaches 20 from the
            // centre while crates spawn within 10, leaving room to roll.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        });
        var scene = host.Scene!;
        var crate = new Template("Crate");
        crate.Root.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.Root.AddComponent<Rigidbody>().Mass = 2f;
        crate.Root.AddComponent<ContactCounter>();

        var live = new List<SceneObject>();
        var random = new GameRandom(3);
        for (int frame = 0; frame < 200; frame++)
        {
            // Spawning ends after 360 crates; the remaining 80 frames go on changing a pile that
            // no longer grows.
            if (frame < 120)
            {
                for (int i = 0; i < 3; i++)
                {
                    var p = new Vector3(random.Range(-10f, 10f), random.Range(1f, 8f), random.Range(-10f, 10f));
                    live.Add(scene.Spawn(crate, p, Mathx.Euler(0, random.Range(0f, 360f), 0)));
                }
            }

            if (live.Count > 10)
            {
                // Each frame makes at most one change: destroy, deactivate or reactivate, with
                // every fourth frame left alone.
                switch (frame % 4)
                {
                    case 0:
                        var gone = live[random.Range(0, live.Count)];
                        scene.Destroy(gone);
                        // Without this, later picks could hit a destroyed object and the final
                        // count would be too high.
                        live.Remove(gone);
                        break;
                    case 1:
                        live[random.Range(0, live.Count)].SetActive(false);
                        break;
                    case 2:
                        foreach (var o in live)
                        {
                            if (!o.ActiveSelf)
                            {
                                o.SetActive(true);
                                // Leaves only the loop, so a single crate is woken per turn and
                                // others stay inactive for longer.
                                break;
                            }
                        }

                        break;
                }
            }

            host.Step();
        }

        // The body count below expects one body per live crate, so none may remain inactive.
        foreach (var o in live)
        {
            o.SetActive(true);
        }

        host.RunFor(4f);
        var world = scene.Physics;
        // One body per live crate plus the floor, and every crate at rest on or above the floor, none fallen through.
        Assert.Equal(live.Count + 1, world.BodyCount);
        Assert.All(live, o =>
        {
            Assert.True(Mathx.IsFinite(o.Transform.Position));
            // A crate lying on the floor has its centre at 0.25. The lower bound leaves some room
            // for sinking in but catches one that fell through.
            Assert.InRange(o.Transform.Position.Y, 0.1f, 20f);
        });
        // Guards against a run in which reports silently stopped; half as many contacts as crates
        // is a loose minimum.
        Assert.True(live.Sum(o => o.GetComponent<ContactCounter>()!.contacts) > live.Count / 2);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
