using Raylib_cs;
using Venue.Engine.Loop;

namespace Venue.Engine.RaylibBackend;

/// <summary>The native window: opens it, presents each frame and takes screenshots.</summary>
public sealed class RaylibWindow : Backend
{
    readonly string _title;
    readonly int _width, _height;
    bool _open;

    public RaylibWindow(string title, int width, int height)
    {
        _title = title;
        _width = width;
        _height = height;
    }

    public override bool HasWindow => _open;
    public override bool PacesFrames => _open;
    public override bool CloseRequested => _open && Raylib.WindowShouldClose();

    public override void FrameStart()
    {
        if (_open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_width, _height, _title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _open = true;
    }

    public override void Draw()
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 222, 240, 255));
        Raylib.EndDrawing();
    }

    public override bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        // The back buffer after EndDrawing holds the frame just presented on most drivers;
        // read it now rather than after the window is gone.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public override void Shutdown()
    {
        if (!_open) return;
        Raylib.CloseWindow();
        _open = false;
    }
}
