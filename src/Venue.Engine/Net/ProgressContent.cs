/*
 * Passes a request body through to the connection and reports the running total of bytes written.
 * When the client serialises the content, a CountingStream is put between the inner body and the
 * connection's stream. Each write reaches the target first and only then invokes the callback, on
 * the writing thread, so a failed write is not counted.
 */
using System.Net;

namespace Venue.Engine.Net;

/// <summary>Wraps a request body to count the bytes handed to the connection.</summary>
sealed class ProgressContent : HttpContent
{
    readonly HttpContent _inner;
    readonly Action<long> _sent;

    public ProgressContent(HttpContent inner, Action<long> sent)
    {
        _inner = inner;
        _sent = sent;
        // The client reads headers from this wrapper, so without the copy the body's Content-Type,
        // including a multipart boundary, would not be sent.
        foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        await using var counting = new CountingStream(stream, _sent);
        await _inner.CopyToAsync(counting).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        // An unknown inner length becomes -1 and returns false, so no length is declared for the
        // body.
        length = _inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner content: disposing the request message ends the body too.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    sealed class CountingStream(Stream target, Action<long> sent) : Stream
    {
        /// <summary>
        /// Starts at zero for each serialisation, so a body resent after a redirect is counted
        /// afresh.
        /// </summary>
        long _total;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _total; set => throw new NotSupportedException(); }
        public override void Flush() => target.Flush();
        public override Task FlushAsync(CancellationToken token) => target.FlushAsync(token);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            target.Write(buffer, offset, count);
            sent(_total += count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            // Small slices so progress moves while a large body goes out.
            for (int at = 0; at < buffer.Length; at += 16384)
            {
                // A 40000-byte buffer goes out as 16384, 16384 and 7232 bytes, reporting 16384,
                // 32768 and 40000.
                var slice = buffer.Slice(at, Math.Min(16384, buffer.Length - at));
                await target.WriteAsync(slice, token).ConfigureAwait(false);
                sent(_total += slice.Length);
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();

        // The connection's stream belongs to the handler.
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
        protected override void Dispose(bool disposing) { }
    }
}
