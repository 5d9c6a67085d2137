namespace Gravewick.Engine.Particles;

/// <summary>Steps every active particle emitter of a scene once per frame, in the animation phase.</summary>
public sealed class ParticleSystem(Scene scene) : SceneSystem(scene)
{
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<ParticleEmitter> stepping = [];

    /// <summary>Active emitters, in the order they started.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Live particles over all emitters.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in emitters)
            {
                n += e.Particles.Count;
            }

            return n;
        }
    }

    internal void Add(ParticleEmitter emitter)
    {
        if (!emitters.Contains(emitter))
        {
            emitters.Add(emitter);
        }
    }

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);

    protected internal override void Animate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        // A reused copy: an emitter that finishes may disable itself (leaving the list) mid-loop.
        stepping.Clear();
        stepping.AddRange(emitters);
        for (int i = 0; i < stepping.Count; i++)
        {
            var e = stepping[i];
            if (e.IsActiveAndEnabled)
            {
                e.Step(dt, Scene.CosmeticRandom);
            }
        }

        stepping.Clear();
    }

    protected internal override void Shutdown() => emitters.Clear();
}
