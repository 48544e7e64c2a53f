/*
 * Captures 16-bit mono sound from a sound card through native OpenAL calls and hands it out as
 * floats. Each native call is reached only after the Available probe succeeds, so a machine
 * without the library gets an empty list or null rather than a load exception. Open starts the
 * device and passes its handle to a Capture, which then owns it: Read drains what the device has
 * buffered, and Dispose has to run to stop and close it.
 */
using System.Runtime.InteropServices;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Audio;

/// <summary>
/// Sound-card capture through the system's OpenAL library (Debian's libopenal1), called directly.
/// Where the library or a capture device is missing it lists no devices and opens nothing.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophoneSource
{
    const string Library = "libopenal.so.1";
    const int CaptureDeviceSpecifier = 0x310, CaptureSamples = 0x312, FormatMono16 = 0x1101;

    [DllImport(Library)] static extern IntPtr alcGetString(IntPtr device, int param);
    [DllImport(Library)] static extern IntPtr alcCaptureOpenDevice(byte* name, uint frequency, int format, int bufferSize);
    [DllImport(Library)] static extern void alcCaptureStart(IntPtr device);
    [DllImport(Library)] static extern void alcCaptureStop(IntPtr device);
    [DllImport(Library)] static extern byte alcCaptureCloseDevice(IntPtr device);
    [DllImport(Library)] static extern void alcGetIntegerv(IntPtr device, int param, int size, int* data);
    [DllImport(Library)] static extern void alcCaptureSamples(IntPtr device, void* buffer, int samples);

    /// <summary>
    /// Loads the library only to see whether it can be found, then lets it go; the DllImport calls
    /// load it again by themselves. Lazy keeps the answer for the life of the process, so the log
    /// line appears at most once.
    /// </summary>
    static readonly Lazy<bool> Available = new(() =>
    {
        if (NativeLibrary.TryLoad(Library, out var handle)) { NativeLibrary.Free(handle); return true; }
        EngineLog.Info("Microphone: OpenAL is not installed; no capture devices");
        return false;
    });

    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            if (!Available.Value) return Array.Empty<string>();
            // A list of NUL-terminated names ending with an empty one.
            var list = new List<string>();
            byte* p = (byte*)alcGetString(IntPtr.Zero, CaptureDeviceSpecifier);
            while (p != null && *p != 0)
            {
                var name = Marshal.PtrToStringUTF8((IntPtr)p)!;
                list.Add(name);
                // Steps over the name and its NUL: "Mic" moves on 3 + 1 = 4 bytes, to the next
                // name or to the closing NUL that ends the loop.
                p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
            }
            return list;
        }
    }

    public IMicrophoneCapture? Open(string? deviceName, int sampleRate)
    {
        if (!Available.Value) return null;
        // Room for a second of samples between two reads, so a slow frame loses nothing.
        int bufferSamples = Math.Max(sampleRate, 4096);
        IntPtr device;
        if (deviceName == null) device = alcCaptureOpenDevice(null, (uint)sampleRate, FormatMono16, bufferSamples);
        else
        {
            // The native side reads up to a NUL, which GetBytes does not add by itself.
            var bytes = System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
            fixed (byte* name = bytes) device = alcCaptureOpenDevice(name, (uint)sampleRate, FormatMono16, bufferSamples);
        }
        if (device == IntPtr.Zero) return null;
        alcCaptureStart(device);
        return new Capture(device);
    }

    sealed class Capture(IntPtr device) : IMicrophoneCapture
    {
        IntPtr _device = device;
        short[] _pcm = new short[4096];

        public int Read(Span<float> destination, double elapsedSeconds)
        {
            if (_device == IntPtr.Zero) return 0;
            int available;
            alcGetIntegerv(_device, CaptureSamples, 1, &available);
            // Asks for no more than is buffered and fits; the rest stays in the device for the
            // next call. A count below the room offered tells Microphone.Collect to stop reading
            // for this frame.
            int n = Math.Min(available, destination.Length);
            if (n <= 0) return 0;
            if (_pcm.Length < n) _pcm = new short[n];
            fixed (short* p = _pcm) alcCaptureSamples(_device, p, n);
            // Maps -32768 to -1 and 32767 to just under 1.
            for (int i = 0; i < n; i++) destination[i] = _pcm[i] / 32768f;
            return n;
        }

        public void Dispose()
        {
            if (_device == IntPtr.Zero) return;
            alcCaptureStop(_device);
            alcCaptureCloseDevice(_device);
            // With the handle cleared, a second Dispose does nothing and a late Read returns 0
            // instead of using a closed device.
            _device = IntPtr.Zero;
        }
    }
}
