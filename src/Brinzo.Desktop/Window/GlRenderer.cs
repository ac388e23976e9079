using System.Runtime.InteropServices;

namespace Brinzo.Desktop.Window;

/// <summary>
/// What draws the window: the GL renderer's name, and whether it is software. Multisampling is worth it on a
/// graphics card and costs a software renderer (Mesa's llvmpipe or softpipe) more than twice the CPU of the frame.
/// </summary>
public static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlMultisample = 0x809D;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render"];

    /// <summary>Whether a renderer of this name draws on the CPU.</summary>
    public static bool IsSoftware(string name) =>
        SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether to ask for a multisampled window, guessed before any GL context exists: not where Mesa is told to
    /// draw in software, nor on an X server without direct rendering (Xvfb, a remote display); otherwise yes.
    /// </summary>
    public static bool MultisamplingLikely(DisplayCheck display)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0") return false;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return false;
        return !OperatingSystem.IsLinux() || display.HasDirectRendering;
    }

    /// <summary>The current context's renderer, such as "llvmpipe (LLVM 15.0.6, 256 bits)"; null when GL cannot say.</summary>
    public static string? Name()
    {
        var gl = GlFunction("glGetString");
        if (gl == 0) return null;
        var text = ((delegate* unmanaged<uint, byte*>)gl)(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Stops multisampled drawing in a window that has the samples (the guess was wrong).</summary>
    public static void DisableMultisampling()
    {
        var gl = GlFunction("glDisable");
        if (gl != 0) ((delegate* unmanaged<uint, void>)gl)(GlMultisample);
    }

    // GL 1.1 functions are exports of the system's GL library itself.
    private static nint GlFunction(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f) ? f : 0;
    }
}
