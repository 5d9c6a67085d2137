namespace Gravewick.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a number of seconds of unscaled (real) time: menus, pause, adverts.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something that finishes later (a scene load, a download); routines can wait for it.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
