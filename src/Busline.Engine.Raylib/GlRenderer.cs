using System.Runtime.InteropServices;

namespace Busline.Engine.Raylib;

/// <summary>What draws the window: the OpenGL renderer's name, read once a context is current.</summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or null when it cannot be read.</summary>
    public static unsafe string? Name()
    {
        var fn = Function("glGetString");
        if (fn == 0) return null;
        var text = ((delegate* unmanaged<uint, nint>)fn)(GlRendererName);
        return text != 0 ? Marshal.PtrToStringUTF8(text) : null;
    }

    private static unsafe delegate* unmanaged<void> _flush;
    private static bool _flushLooked;

    /// <summary>
    /// Hands what has been drawn so far to the renderer to start on (glFlush). A software renderer
    /// rasterises on its worker threads only once drawing is flushed, so flushing part of a view
    /// lets it rasterise that part while the rest is sent. Does nothing where glFlush cannot be found.
    /// </summary>
    public static unsafe void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            _flush = (delegate* unmanaged<void>)Function("glFlush");
        }
        if (_flush != null) _flush();
    }

    /// <summary>A function of the OpenGL library by name, or 0 where it cannot be found.</summary>
    private static nint Function(string name)
    {
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in candidates)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        return 0;
    }

    /// <summary>Whether a renderer of that name rasterises on the CPU (Mesa's llvmpipe and softpipe, Windows' basic renderer, SwiftShader).</summary>
    public static bool IsSoftware(string name)
    {
        foreach (var word in SoftwareNames)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "basic render", "swiftshader", "lavapipe" };
}
