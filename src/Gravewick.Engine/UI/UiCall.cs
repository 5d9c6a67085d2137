using System.Reflection;

namespace Gravewick.Engine.UI;

/// <summary>
/// One entry of a button's click list: an operation of a component called by name with no
/// argument, an int or a text, like a control bound in the scene. Copies of templates call
/// the copy of the target. A call built from a delegate serves code-built scenes, not templates.
/// </summary>
[Serializable]
public sealed class UiCall
{
    // Not marked non-serialized: a template holding a code-built call is refused at spawn rather than
    // spawning a button that silently does nothing.
    private Action? action;

    /// <summary>What the operation takes.</summary>
    public enum ArgumentKind
    {
        None,
        Int,
        Text,
    }

    public Component? Target { get; set; }

    /// <summary>Name of a public method of <see cref="Target"/>.</summary>
    public string Method { get; set; } = "";

    public ArgumentKind Kind { get; set; }

    public int IntArgument { get; set; }

    public string TextArgument { get; set; } = "";

    /// <summary>Calls <paramref name="method"/> of <paramref name="target"/> with no argument.</summary>
    public static UiCall To(Component target, string method) => new() { Target = target, Method = method };

    /// <summary>Calls <paramref name="method"/>(int) of <paramref name="target"/> with <paramref name="argument"/>.</summary>
    public static UiCall To(Component target, string method, int argument) =>
        new() { Target = target, Method = method, Kind = ArgumentKind.Int, IntArgument = argument };

    /// <summary>Calls <paramref name="method"/>(string) of <paramref name="target"/> with <paramref name="argument"/>.</summary>
    public static UiCall To(Component target, string method, string argument) =>
        new() { Target = target, Method = method, Kind = ArgumentKind.Text, TextArgument = argument };

    /// <summary>Runs a delegate; a template whose button holds one cannot be spawned (see <see cref="Template"/>).</summary>
    public static UiCall Of(Action action) => new() { action = action };

    /// <summary>Why the call would fail if clicked now (no target, or no public method of that name taking the argument), or null when it resolves.</summary>
    public string? Problem()
    {
        if (action is not null)
        {
            return null;
        }

        if (!Target.Exists())
        {
            return $"button call {Method}: no target";
        }

        return FindMethod() is null
            ? $"button call: {Target.GetType().Name} has no public {Method}({string.Join(", ", ArgumentTypes.Select(t => t.Name))})"
            : null;
    }

    /// <summary>Runs the call; a target that is gone or lacks the method writes an error line.</summary>
    public void Invoke(Log log)
    {
        if (action is not null)
        {
            action();
            return;
        }

        if (!Target.Exists())
        {
            log.Error($"button call {Method}: its target no longer exists");
            return;
        }

        var method = FindMethod();
        if (method is null)
        {
            log.Error(Problem()!);
            return;
        }

        object?[] args = Kind switch
        {
            ArgumentKind.Int => [IntArgument],
            ArgumentKind.Text => [TextArgument],
            _ => [],
        };
        try
        {
            method.Invoke(Target, args);
        }
        catch (TargetInvocationException e)
        {
            log.Error($"button call {Target.GetType().Name}.{Method} failed: {e.InnerException?.Message ?? e.Message}");
        }
    }

    private Type[] ArgumentTypes => Kind switch
    {
        ArgumentKind.Int => [typeof(int)],
        ArgumentKind.Text => [typeof(string)],
        _ => Type.EmptyTypes,
    };

    private MethodInfo? FindMethod() => Target!.GetType().GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, ArgumentTypes);
}
