using System.Buffers.Binary;

namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// Writes the final mix to a WAV file: 16-bit PCM, stereo, 48 kHz. Samples go to the file on every
/// <see cref="Write"/> (no buffering of our own), and the header's sizes are brought up to date about
/// twice a second, so a run that is killed still leaves a playable file of everything up to then.
/// <see cref="Dispose"/> writes the final sizes. A write error stops the recording with one line on
/// standard error (see <see cref="FailedOutputs"/>); the game plays on and the run ends with exit code 2.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    const int HeaderBytes = 44;
    const int BytesPerFrame = 4;
    const int ChunkFrames = 1024;
    const int FixupEveryFrames = AudioClip.Rate / 2;
    // the RIFF size field is 32 bits; stop before it would overflow (about six hours)
    const long MaxDataBytes = uint.MaxValue - HeaderBytes - 8 - BytesPerFrame;

    FileStream? file;
    readonly byte[] chunk = new byte[ChunkFrames * BytesPerFrame];
    long dataBytes;
    long framesSinceFixup;

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames => dataBytes / BytesPerFrame;

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>; throws when it cannot be created. Only a
    /// plain file is replaced: a folder, a FIFO or a device there is an <see cref="IOException"/>, and a link there is
    /// replaced by the recording, never written through.</summary>
    public WavRecorder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.Path = path;
        SafeFile.RefuseAllButPlainFile(path);
        var handle = SafeFile.CreateFresh(path);
        try
        {
            file = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            WriteHeader(file, 0);
        }
        catch
        {
            file?.Dispose();
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Appends interleaved stereo samples (L, R, ...), clamped to the 16-bit range. A trailing odd sample is ignored.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (file == null) return;
        try
        {
            int total = interleavedStereo.Length & ~1;
            for (int start = 0; start < total;)
            {
                int count = Math.Min(total - start, ChunkFrames * 2);
                if (dataBytes + count * 2 > MaxDataBytes)
                {
                    GameLog.Warning("Audio: the recording reached the largest WAV size and stopped");
                    Close();
                    return;
                }
                var src = interleavedStereo.Slice(start, count);
                for (int i = 0; i < count; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * i), ToPcm(src[i]));
                file.Write(chunk, 0, count * 2);
                dataBytes += count * 2;
                start += count;
            }
            framesSinceFixup += total / 2;
            if (framesSinceFixup >= FixupEveryFrames)
            {
                framesSinceFixup = 0;
                FixHeader();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedOutputs.Report("--record-audio: the recording stopped: " + e.Message);
            Abandon();
        }
    }

    static short ToPcm(float x)
    {
        float s = x * 32767f;
        if (!(s > -32768f)) return s < 0 ? short.MinValue : (short)0; // NaN writes silence
        if (s >= 32767f) return short.MaxValue;
        return (short)MathF.Round(s);
    }

    /// <summary>Writes the final sizes and closes the file. Further writes are ignored.</summary>
    public void Dispose()
    {
        try
        {
            Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedOutputs.Report("--record-audio: the recording could not be finished: " + e.Message);
            Abandon();
        }
    }

    void Close()
    {
        if (file == null) return;
        FixHeader();
        file.Dispose();
        file = null;
    }

    void Abandon()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    void FixHeader()
    {
        Span<byte> four = stackalloc byte[4];
        var file = this.file!; // only called while the file is open
        long end = file.Position;
        BinaryPrimitives.WriteUInt32LittleEndian(four, (uint)(36 + dataBytes));
        file.Position = 4;
        file.Write(four);
        BinaryPrimitives.WriteUInt32LittleEndian(four, (uint)dataBytes);
        file.Position = 40;
        file.Write(four);
        file.Position = end;
    }

    static void WriteHeader(Stream s, uint dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);           // fmt chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);            // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);            // channels
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioClip.Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioClip.Rate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame); // block align
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);           // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        s.Write(h);
    }
}
