/*
 * Collects text fields and files in a list and encodes nothing until ToContent turns them, in
 * order, into the multipart body that a WebRequest posts.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Venue.Engine.Net;

/// <summary>A multipart/form-data body: text fields and files, in the order added.</summary>
public sealed class MultipartForm
{
    /// <summary>
    /// Data tells the two kinds of part apart: null marks a text field, so a file with an empty
    /// array still goes out as a file.
    /// </summary>
    readonly List<(string Name, string? Text, byte[]? Data, string? FileName, string? ContentType)> _parts = new();

    public MultipartForm AddField(string name, string value)
    {
        _parts.Add((name, value, null, null, null));
        return this;
    }

    public MultipartForm AddFile(string name, byte[] data, string fileName, string contentType = "application/octet-stream")
    {
        _parts.Add((name, null, data, fileName, contentType));
        return this;
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            if (p.Data == null)
            {
                content.Add(new StringContent(p.Text ?? "", Encoding.UTF8), p.Name);
                continue;
            }
            var file = new ByteArrayContent(p.Data);
            // A content type that does not parse falls back to the generic binary type instead of
            // throwing.
            file.Headers.ContentType = MediaTypeHeaderValue.TryParse(p.ContentType, out var type) ? type : new MediaTypeHeaderValue("application/octet-stream");
            content.Add(file, p.Name, p.FileName!);
        }
        return content;
    }
}
