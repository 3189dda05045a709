using System.Runtime.InteropServices;

namespace Corvel.Engine.Raylib;

/// <summary>The renderer string of the window's OpenGL context ("llvmpipe (LLVM 19.1.7, 256 bits)"), read once the context is current.</summary>
internal static class GraphicsDeviceName
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] GlLibraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The renderer, or null when the library or its answer is not there.</summary>
    public static unsafe string? Read()
    {
        foreach (var library in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            {
                var getString = (delegate* unmanaged<uint, byte*>)export;
                var text = getString(GlRenderer);
                return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
        }

        return null;
    }
}
