using Cidade.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Window.Tests;

/// <summary>
/// A real window for the tests that draw and read pixels back: raylib's log goes through ours,
/// Mesa keeps its shader cache in the test's own folder (never the home directory), and the
/// window closes when the test is done, whatever happened in it.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    private TestWindow() { }

    public static TestWindow Open(int width, int height, string title, string? shaderCacheDir = null, ConfigFlags flags = 0)
    {
        if (shaderCacheDir != null) System.Environment.SetEnvironmentVariable("MESA_SHADER_CACHE_DIR", shaderCacheDir);
        RaylibLog.Install();
        RL.SetConfigFlags(flags);
        using (Display.Hold()) RL.InitWindow(width, height, title);
        return new TestWindow();
    }

    public void Dispose() => RL.CloseWindow();
}
