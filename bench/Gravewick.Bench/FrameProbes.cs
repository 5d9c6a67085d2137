using Gravewick.Engine;

namespace Gravewick.Bench;

/// <summary>
/// Scene systems that time the physics step, navigation and, when asked, animation, each into
/// its own <see cref="SpanMeter"/>. Physics runs at −100 in each fixed step, navigation at −50 in
/// the routines phase and animation at 0 in its phase; the probes sit either side of them.
/// </summary>
internal static class FrameProbes
{
    public static void Add(Scene scene, SpanMeter physics, SpanMeter navigation, SpanMeter? animation = null)
    {
        scene.GetOrAddSystem(x => new PhysicsStart(x, physics));
        scene.GetOrAddSystem(x => new PhysicsEnd(x, physics, navigation));
        scene.GetOrAddSystem(x => new NavigationEnd(x, navigation, animation));
        if (animation is not null)
        {
            scene.GetOrAddSystem(x => new AnimationEnd(x, animation));
        }
    }

    /// <summary>Before the physics step.</summary>
    private sealed class PhysicsStart(Scene scene, SpanMeter physics) : SceneSystem(scene)
    {
        public override int Order => -200;

        protected internal override void FixedStep(float dt) => physics.Start();
    }

    /// <summary>After the physics step; before navigation.</summary>
    private sealed class PhysicsEnd : SceneSystem
    {
        private readonly SpanMeter physics;

        public PhysicsEnd(Scene scene, SpanMeter physics, SpanMeter navigation) : base(scene)
        {
            this.physics = physics;
            RunIn(FramePhase.Routines, _ => navigation.Start());
        }

        public override int Order => -75;

        protected internal override void FixedStep(float dt) => physics.Stop();
    }

    /// <summary>After navigation; before animation.</summary>
    private sealed class NavigationEnd : SceneSystem
    {
        private readonly SpanMeter? animation;

        public NavigationEnd(Scene scene, SpanMeter navigation, SpanMeter? animation) : base(scene)
        {
            this.animation = animation;
            RunIn(FramePhase.Routines, _ => navigation.Stop());
        }

        public override int Order => -25;

        protected internal override void Animate(float dt) => animation?.Start();
    }

    /// <summary>After animation.</summary>
    private sealed class AnimationEnd(Scene scene, SpanMeter animation) : SceneSystem(scene)
    {
        public override int Order => 50;

        protected internal override void Animate(float dt) => animation.Stop();
    }
}
