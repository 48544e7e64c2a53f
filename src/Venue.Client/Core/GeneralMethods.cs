/*
 * Fetches a texture from a URL in a routine and shows it in an Image as a sprite covering the
 * whole texture, with an optional loading sprite until then.
 */
using System.Collections;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

public static class GeneralMethods
{
    /// <summary>Shows a picture from a URL in a panel image.</summary>
    public sealed class DownloadImage : Component
    {
        public void DownloadImageFromUrl(string url, Image image, Sprite? loadingSprite) =>
            StartRoutine(Download(url, image, loadingSprite));

        static IEnumerator Download(string url, Image image, Sprite? loadingSprite)
        {
            if (loadingSprite != null) image.Sprite = loadingSprite;
            using var web = WebRequest.GetTexture(url);
            yield return web.Send();
            // The image may have been destroyed during the wait, and a failed download leaves the
            // loading sprite showing.
            if (web.Result != WebResult.Success || web.Texture == null || !image.IsAlive()) yield break;
            var texture = web.Texture;
            image.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height));
        }
    }
}
