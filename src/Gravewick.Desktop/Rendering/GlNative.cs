using System.Runtime.InteropServices;

namespace Gravewick.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not pass on, made on the window's current context.</summary>
internal static class GlNative
{
    /// <summary>glDepthFunc's GL_ALWAYS.</summary>
    public const int Always = 0x0207;

    /// <summary>glDepthFunc's GL_LEQUAL (raylib's own setting).</summary>
    public const int LessOrEqual = 0x0203;

    /// <summary>glEnable's GL_RASTERIZER_DISCARD: primitives end after the vertex stage.</summary>
    public const int RasterizerDiscard = 0x8C89;

    /// <summary>Hands the commands issued so far to the driver without waiting for them.</summary>
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    public static extern void Flush();

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    public static extern void DepthFunc(int func);

    [DllImport("libGL.so.1", EntryPoint = "glEnable")]
    public static extern void Enable(int cap);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    public static extern void Disable(int cap);
}
