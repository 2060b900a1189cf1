using Halvane.Desktop.Audio;
using Halvane.Desktop.Input;
using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Desktop.Rendering;
using Halvane.Desktop.Ui;
using Halvane.Engine;
using Halvane.Framework;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The windowed program. Each frame: read mouse, keyboard and gamepad; hand them to the game's
/// on-screen controls (or to the host's overlay while it shows); step the game by the frame's
/// real time; draw the scene, the forms, the key help and the overlay; save the screenshot when
/// asked. The loop ends when the window closes, the game quits or the frame budget is spent;
/// settings the game saved stay saved, as it saves them when they change.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    /// <summary>Longest frame time handed to the game, so a stall (a window drag) is not one huge step.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly DesktopOptions _options;
    private readonly DesktopWindow _window;
    private readonly GameHost _host;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly HostOverlayRenderer _overlayRenderer;
    private readonly HostOverlayInput _overlayInput = new();
    private readonly DesktopHost _nativeHost;
    private readonly ControlMapper _controls;
    private bool _holdBackInput;
    private bool _disposed;

    private DesktopApp(DesktopOptions options)
    {
        _options = options;
        _window = new DesktopWindow();
        try
        {
            var backend = RaylibSoundBackend.TryCreate(out var audioReport, out var silent);
            _host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, backend));
            _host.Log.Write(silent ? LogLevel.Warning : LogLevel.Info, audioReport);
            var world = _host.World;
            world.Application.SetScreenSize(_window.Width, _window.Height);
            _nativeHost = new DesktopHost(world, _host.DataDirectory);
            world.Native.CurrentActivity = _nativeHost;
            _controls = new ControlMapper(world);

            _scene = new SceneRenderer();
            var font = UiFont.Load(ReadFont(_host), UiFont.AssetName);
            _host.Log.Info($"UI font: {font.GlyphCount} glyphs at {font.BaseSize} px.");
            _ui = new UiRenderer(font, new SpriteCache(name => ReadAsset(_host, name), _host.Log));
            _overlayRenderer = new HostOverlayRenderer(_ui);
        }
        catch
        {
            _host?.Dispose();
            _window.Dispose();
            throw;
        }
    }

    public static int Run(DesktopOptions options)
    {
        using var app = new DesktopApp(options);
        return app.Loop();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _ui.Font.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _host.Dispose();
        _window.Dispose();
    }

    private int Loop()
    {
        var world = _host.World;
        var frames = 0;
        var budget = _options.Frames;
        while (true)
        {
            var closing = DesktopWindow.CloseRequested || world.Application.QuitRequested;
            var last = closing || (budget is { } b && frames + 1 >= b);
            if (closing && frames > 0 && _options.Screenshot is null)
            {
                break;
            }

            DesktopWindow.HandleWindowKeys();
            var width = _window.Width;
            var height = _window.Height;
            world.Application.SetScreenSize(width, height);

            var input = InputMapper.Read();
            var overlay = _nativeHost.Overlay;
            _overlayInput.Handle(overlay, input, width, height);
            // Input that went to the overlay stays away from the game until it is let go: the
            // Escape that closed a page must not also pause the game behind it.
            _holdBackInput = overlay.BlocksInput || (_holdBackInput && input.IsAnythingHeld);
            if (_holdBackInput || !Raylib.IsWindowFocused())
            {
                _controls.Apply(input.Released());
            }
            else
            {
                _controls.Apply(input);
            }

            var dt = Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            if (!closing)
            {
                _host.Step(dt);
                overlay.Update(dt);
            }

            Raylib.BeginDrawing();
            DrawFrame(width, height, input);
            if (last && _options.Screenshot is { } file)
            {
                SaveScreenshot(file);
            }

            Raylib.EndDrawing();
            frames++;
            if (last)
            {
                break;
            }
        }

        _host.Log.Info($"Window closed after {frames} frames.");
        return 0;
    }

    private void DrawFrame(int width, int height, in InputState input)
    {
        var world = _host.World;
        var problems = _host.Resource.InitErrors;
        if (problems.Count > 0)
        {
            ErrorScreen.Draw(_ui, problems, Path.Combine(_host.DataDirectory, GameHostOptions.LogFileName), width, height);
            return;
        }

        _scene.Draw(world, world.Cameras.Active, width, height);
        _ui.Draw(world);
        var helpSize = Math.Max(13f, height * 0.02f);
        var help = new UiRect(0, height - (helpSize * 1.7f), width, helpSize * 1.5f);
        Raylib.DrawRectangle(0, (int)help.Y, width, (int)MathF.Ceiling(help.Height + (helpSize * 0.2f)), new RlColor(0, 0, 0, 90));
        _ui.DrawTextBlock(InputMapper.HelpLine, help, helpSize, TextAlignment.Center, new RlColor(255, 255, 255, 220));
        _overlayRenderer.Draw(_nativeHost.Overlay, width, height, input.Pointer);
    }

    private void SaveScreenshot(string file)
    {
        // Read the frame back before it is shown: after the buffer swap its content is undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, full))
            {
                _host.Log.Info($"Screenshot saved: {full}");
            }
            else
            {
                _host.Log.Error($"The screenshot could not be written to '{full}'.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _host.Log.Error($"The screenshot could not be written to '{file}': {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] ReadFont(GameHost host)
    {
        if (!host.Resource.TryReadBytes(UiFont.AssetName, out var bytes, out var error))
        {
            throw new InvalidDataException($"The UI font cannot be read: {error}");
        }

        return bytes;
    }

    private static byte[]? ReadAsset(GameHost host, string name) =>
        host.Resource.TryReadBytes(name, out var bytes, out _) ? bytes : null;
}
