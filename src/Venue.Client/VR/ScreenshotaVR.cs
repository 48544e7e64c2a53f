using Venue.Client.Core;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.VR;

/// <summary>
/// VR screenshots: the screenshot camera renders once into its render texture, which is saved as a JPEG
/// into the gallery (the app data folder's "Images") with a shutter sound. C also captures.
/// </summary>
public sealed class ScreenshotaVR : Component
{
    public const string Album = "Images", FileName = "Screenshot.jpeg";

    public Camera? cameraToCapture;
    public RenderTexture? renderTexture;
    public AudioClip? clip;
    public AudioSource? audioSource;

    /// <summary>The file the last capture went to.</summary>
    public string lastSavedPath = "";

    protected override void Start()
    {
        cameraToCapture ??= GetComponent<Camera>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        renderTexture ??= new RenderTexture(1280, 720, depth: true, "VR screenshot");
    }

    protected override void Update()
    {
        if (InputState.Current.GetKeyDown(Key.C) && VRManager.Instance is { IsVRMode: true } && !Typing()) Capture();
    }

    bool Typing() =>
        Venue.Engine.UI.UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<Venue.Engine.UI.InputField>() is { IsFocused: true };

    public void Capture()
    {
        if (cameraToCapture == null || renderTexture == null) return;
        Texture? image = null;
        bool wasEnabled = cameraToCapture.Enabled;
        try
        {
            // The camera draws only for a capture: with no target it would draw over the view.
            cameraToCapture.Enabled = true;
            cameraToCapture.TargetTexture = renderTexture;
            cameraToCapture.Render();
            image = renderTexture.ReadPixels() ?? Blank(renderTexture.Width, renderTexture.Height);
            var jpeg = image.EncodeToJpg();
            if (clip != null && audioSource != null)
            {
                audioSource.Clip = clip;
                audioSource.Play();
            }
            lastSavedPath = SaveImageToGallery(jpeg, Album, FileName);
        }
        finally
        {
            image?.Destroy();
            cameraToCapture.TargetTexture = null;
            cameraToCapture.Enabled = wasEnabled;
        }
    }

    // Where nothing draws (no window) the picture is black, as an empty render target reads.
    static Texture Blank(int width, int height)
    {
        var t = new Texture(width, height, "VR screenshot");
        t.Fill(Color.Black);
        return t;
    }

    /// <summary>
    /// The desktop's gallery: the album is a folder of the app data folder; a name already taken gets a
    /// number, so an earlier screenshot is kept. The path written, or empty when writing failed.
    /// </summary>
    public static string SaveImageToGallery(byte[] jpeg, string album, string fileName)
    {
        try
        {
            var folder = Path.Combine(AppPaths.PersistentDataPath, album);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            var stem = Path.GetFileNameWithoutExtension(fileName);
            var extension = Path.GetExtension(fileName);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + " (" + n + ")" + extension);
            AtomicFile.WriteAllBytes(path, jpeg);
            DebugController.Log("VR screenshot saved to the gallery: " + Path.Combine(album, Path.GetFileName(path)));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugController.LogError("ScreenshotaVR.Capture: " + e.Message);
            return "";
        }
    }
}
