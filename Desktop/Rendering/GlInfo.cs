using System.Runtime.InteropServices;

namespace Orvex.Desktop;

/// <summary>What the window's OpenGL context runs on, read from the driver once the window is open.</summary>
internal static unsafe class GlInfo
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The driver's renderer string ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr fn))
        {
            return "";
        }
        var glGetString = (delegate* unmanaged<uint, byte*>)fn;
        byte* text = glGetString(GL_RENDERER);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Whether a renderer string names a software rasteriser (every pixel shaded by the CPU).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
