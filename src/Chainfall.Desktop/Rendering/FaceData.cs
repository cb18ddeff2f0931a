using System.Runtime.InteropServices;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// A font file's bytes in native memory, held only while an atlas is made: freed, they go back to the system
/// at once, where a managed array of megabytes would stay in the collected heap.
/// </summary>
public sealed unsafe class FaceData : IDisposable
{
    private FaceData(byte* pointer, int length)
    {
        this.Pointer = pointer;
        this.Length = length;
    }

    public byte* Pointer { get; private set; }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>The whole of <paramref name="file"/>; throws what reading it throws.</summary>
    public static FaceData Read(string file)
    {
        using var handle = File.OpenHandle(file);
        var length = checked((int)RandomAccess.GetLength(handle));
        var data = new FaceData((byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1)), length);
        try
        {
            var done = 0;
            while (done < length)
            {
                var read = RandomAccess.Read(handle, new Span<byte>(data.Pointer + done, length - done), done);
                if (read == 0)
                    throw new IOException($"{file} ended after {done} of {length} bytes");
                done += read;
            }
            return data;
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    public static FaceData Copy(ReadOnlySpan<byte> bytes)
    {
        var data = new FaceData((byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1)), bytes.Length);
        bytes.CopyTo(new Span<byte>(data.Pointer, data.Length));
        return data;
    }

    public void Dispose()
    {
        NativeMemory.Free(Pointer);
        Pointer = null;
    }
}
