using System.Runtime.InteropServices;

namespace TugOfTunes.Platform.Backends.Pulse;

/// <summary>The few calls of libpulse-simple the sound output (and the measurements' recorder) use: blocking streams.</summary>
static class PulseSimple
{
    public const string Lib = "libpulse-simple.so.0";
    public const int Playback = 1;
    public const int Record = 2;
    public const int Float32 = 5;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>Byte counts; <see cref="uint.MaxValue"/> leaves one to the server.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    /// <summary>A stereo float stream of DIRECTION at RATE on DEVICE (null: the default); zero with the error code when refused.</summary>
    public static IntPtr Open(string name, int direction, string? device, string stream, int rate, BufferAttr attr, out int error)
    {
        var sampleFormat = new SampleSpec { Format = Float32, Rate = (uint)rate, Channels = 2 };
        return pa_simple_new(null, name, direction, device, stream, ref sampleFormat, IntPtr.Zero, ref attr, out error);
    }

    [DllImport(Lib)]
    static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        ref SampleSpec sampleFormat, IntPtr map, ref BufferAttr attr, out int error);

    [DllImport(Lib)]
    public static extern int pa_simple_write(IntPtr s, float[] data, UIntPtr bytes, out int error);

    [DllImport(Lib)]
    public static extern int pa_simple_read(IntPtr s, float[] data, UIntPtr bytes, out int error);

    /// <summary>Microseconds; <see cref="ulong.MaxValue"/> on failure.</summary>
    [DllImport(Lib)]
    public static extern ulong pa_simple_get_latency(IntPtr s, out int error);

    [DllImport(Lib)]
    public static extern void pa_simple_free(IntPtr s);
}
