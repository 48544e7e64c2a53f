using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Scenes;

/// <summary>Image and ground-texture downloads; they pass through the base-URL rewrite and never use the model cache.</summary>
public partial class ModelLoader
{
    /// <summary>Makes the node a video screen of the URL (the screen's components are reused when present).</summary>
    public IEnumerator DownloadVideo(string url)
    {
        var rewritten = replaceBasePath(url);
        var screen = Node.GetComponent<Widgets.playVideo>();
        if (screen == null)
        {
            screen = Node.AddComponent<Widgets.playVideo>();
            Node.AddComponent<Widgets.CheckVideoPlayerProximity>();
        }
        screen.videoPath = rewritten ?? "";
        screen.startVideo();
        yield return null;
    }

    /// <summary>An image onto a target node, and onto the parts "1" and "2" of this loader's model.</summary>
    public IEnumerator DownloadImage(string url, Node target)
    {
        var rewritten = replaceBasePath(url);
        if (rewritten == null) yield break;
        using var web = WebRequest.GetTexture(rewritten);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture == null) yield break;
        try
        {
            var texture = web.Texture;
            sprite = new Venue.Engine.UI.Sprite(texture);
            if (target.Name is "userImage" or "QR_Code" && target.GetComponent<MeshRenderer>()?.SharedMaterial is { } m) m.MainTexture = texture;
            if (target.Name is "ImageHolder" or "Badge" && target.GetComponent<Venue.Engine.UI.Image>() is { } image) image.Sprite = sprite;
            foreach (var part in Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (part.Node.Name is not ("1" or "2") || ReferenceEquals(part.Node, Node)) continue;
                var material = part.Material;
                if (material == null) continue;
                material.Shader = Shader.Find(UnlitShader) ?? material.Shader;
                part.Enabled = true;
                material.MainTexture = texture;
            }
        }
        catch (Exception) { }
    }

    public const string UnlitShader = "Shader Graphs/glTF-unlit";

    /// <summary>The scene's ground texture onto the "Ground" node's material.</summary>
    public IEnumerator DownloadTextureForGround(string url)
    {
        var ground = Runtime.Find("Ground");
        yield return GetImageFileRequest(url, web =>
        {
            if (web.Result == WebResult.Success && web.Texture != null && ground?.GetComponent<MeshRenderer>()?.SharedMaterial is { } m)
                m.SetTexture("_BaseMap", web.Texture);
        });
    }

    /// <summary>Requests an image as a texture and hands the finished request to <paramref name="done"/>.</summary>
    public IEnumerator GetImageFileRequest(string url, Action<WebRequest> done)
    {
        var rewritten = replaceBasePath(url);
        if (rewritten == null) yield break;
        using var web = WebRequest.GetTexture(rewritten);
        yield return web.Send();
        try { done(web); } catch (Exception) { }
    }

    /// <summary>Where a product model of a URL is stored: only a plain file name under "Files/"; empty when there is none.</summary>
    public static string GetFilePath(string url)
    {
        try
        {
            string name;
            if (url.Contains("&productGlb=true", StringComparison.Ordinal) && url.Contains("getGlb?file=", StringComparison.Ordinal))
            {
                var head = url[..url.IndexOf('&')];
                var value = head[(head.IndexOf('=') + 1)..];
                var next = value.IndexOf('=');
                name = next < 0 ? value : value[..next];
            }
            else name = url[(url.LastIndexOf('/') + 1)..];
            name = Path.GetFileName(name.Replace('\\', '/'));
            if (name is "" or "." or "..") return "";
            return Path.Combine(AppPaths.PersistentDataPath, "Files", name);
        }
        catch (Exception) { return ""; }
    }
}
