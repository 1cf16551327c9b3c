using Raylib_cs;

namespace Sawdust.Backend;

/// <summary>
/// The game's window: resizable, 4× multisampled if asked, with its own Esc handling (raylib's exit key is off),
/// full screen as a borderless window over the monitor, and screenshots of the frame being drawn.
/// </summary>
/// <remarks>Check <see cref="DisplayProbe.HasDisplay"/> before creating one.</remarks>
public sealed class GameWindow : IDisposable
{
    private int targetFrameRate = -1;
    private bool disposed;

    /// <summary>Opens the window.</summary>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="title">The title bar's text.</param>
    /// <param name="verbose">Whether raylib's log lines are shown (on standard error).</param>
    /// <param name="multisample">Whether the window's framebuffer has four samples per pixel.</param>
    public GameWindow(int width, int height, string title, bool verbose, bool multisample = false)
    {
        RaylibLog.Route(verbose);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
    }

    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>Height of the drawing area in pixels.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Whether the window manager asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether the window is shown over the whole monitor.</summary>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Caps the frame rate (0 or less: no cap); raylib waits inside <see cref="EndFrame"/>.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        int fps = Math.Max(0, framesPerSecond);
        if (fps == targetFrameRate) return;
        targetFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>The window keys pressed since the last call. Reads raylib's key queue, so quick taps are not lost.</summary>
    public WindowKeys PollKeys()
    {
        WindowKeys keys = WindowKeys.None;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Escape: keys |= WindowKeys.Escape; break;
                case KeyboardKey.F11: keys |= WindowKeys.FullScreen; break;
                case KeyboardKey.M: keys |= WindowKeys.Mute; break;
                case KeyboardKey.F3: keys |= WindowKeys.DebugOverlay; break;
                case KeyboardKey.P: keys |= WindowKeys.Pause; break;
                case KeyboardKey.F5: keys |= WindowKeys.Reload; break;
                case KeyboardKey.F9: keys |= WindowKeys.SaveReplay; break;
                case KeyboardKey.Space: keys |= WindowKeys.ReplayPause; break;
                case KeyboardKey.One or KeyboardKey.Kp1: keys |= WindowKeys.SpeedOne; break;
                case KeyboardKey.Two or KeyboardKey.Kp2: keys |= WindowKeys.SpeedTwo; break;
                case KeyboardKey.Four or KeyboardKey.Kp4: keys |= WindowKeys.SpeedFour; break;
            }
        }
        return keys;
    }

    /// <summary>Switches between the window and a borderless window covering the monitor.</summary>
    /// <remarks>Plain full screen keeps the old screen size while the framebuffer grows, so the picture fills only a corner; the borderless mode does not.</remarks>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Starts drawing a frame.</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame (and waits for the frame-rate cap).</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Writes the frame drawn so far as a PNG. Call after drawing and before <see cref="EndFrame"/>.</summary>
    /// <returns>False when the file could not be written.</returns>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return false;
        // 2D drawing waits in raylib's batch until flushed; without this the overlay would be missing.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.CloseWindow();
    }
}
