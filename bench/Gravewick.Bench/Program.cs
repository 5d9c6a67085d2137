using Gravewick.Bench;

// Each figure has its own mode, picked by the first argument.
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["humanoids"] = HumanoidBench.Run,
    ["sounds"] = SoundSynthesisBench.Run,
    ["animation"] = AnimationBench.Run,
    ["render-queue"] = RenderQueueBench.Run,
    ["crowd"] = CrowdBench.Run,
    ["particles"] = ParticleBench.Run,
    ["guns"] = GunsBench.Run,
    ["navigation"] = NavigationBench.Run,
    ["zombies"] = ZombieBench.Run,
    ["scene-loads"] = SceneLoadBench.Run,
    ["soak"] = SoakBench.Run,
    ["bot-survival"] = SoakBench.Survival,
    ["survival-soak"] = SurvivalSoakBench.Run,
    ["survival-crowd"] = SurvivalCrowdBench.Run,
};

if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Gravewick.Bench <{string.Join("|", modes.Keys)}> [options]");
    Console.Error.WriteLine("The frame time of the real renderer needs a window: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet src/Gravewick.Desktop/bin/Release/net10.0/Gravewick.dll --bench-render");
    return 2;
}

return run(args[1..]);
