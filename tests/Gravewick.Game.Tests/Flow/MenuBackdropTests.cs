/*
 * Starts the real menu scene through MenuFixture and watches what plays behind its buttons. One
 * case steps frame by frame and records which waypoints each walker comes near, the other lets a
 * second pass and inspects the sound source on the camera.
 */
using System.Numerics;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Menu;

namespace Gravewick.Game.Tests.Flow;

public class MenuBackdropTests
{
    [Fact]
    public void The_backdrop_zombies_walk_their_whole_loops_inside_the_ward()
    {
        using var f = new MenuFixture();
        var walkers = f.Scene.FindAll<MenuShambler>();
        Assert.Equal(3, walkers.Count);
        var reached = walkers.ToDictionary(w => w, _ => new HashSet<int>());
        // These 2250 frames, 90 s at 0.04 s a frame, are the time each walker has to finish its
        // loop, so longer loops need a larger count.
        for (int frame = 0; frame < 90 * 25; frame++)
        {
            f.Host.Step();
            foreach (var w in walkers)
            {
                var p = w.Transform.Position;
                Assert.True(MathF.Abs(p.X) < (ShowcaseScene.Width / 2f) - 0.3f && MathF.Abs(p.Z) < (ShowcaseScene.Depth / 2f) - 0.3f, $"{w.Name} walked out to {p}");
                for (int i = 0; i < w.waypoints.Count; i++)
                {
                    // Waypoints are X and Z pairs, so height stays out of the distance.
                    if (Vector2.Distance(new Vector2(p.X, p.Z), w.waypoints[i]) < w.reach + 0.05f)
                    {
                        reached[w].Add(i);
                    }
                }
            }
        }

        foreach (var (w, points) in reached)
        {
            Assert.True(points.Count == w.waypoints.Count, $"{w.Name} reached only points {string.Join(", ", points)} of {w.waypoints.Count}");
        }

        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_ambience_loops_under_the_menu()
    {
        using var f = new MenuFixture();
        var drone = f.Scene.FindByName("Camera")!.GetComponent<AudioSource>()!;
        f.Host.RunFor(1f);
        Assert.True(drone.IsPlaying && drone.Loop, "no ambient drone");
        Assert.Same(Gravewick.Game.Content.Sounds.SoundLibrary.Shared.AmbientDrone, drone.Clip);
    }
}
