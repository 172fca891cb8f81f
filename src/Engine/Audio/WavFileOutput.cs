/*
 * Converts each float block to 16-bit PCM and appends it behind a header that is rewritten in
 * place. The constructor writes a header for zero bytes, Write appends samples and counts them in
 * dataBytes, and WriteHeader jumps to the start and back, so between calls the stream position has
 * to stay behind the last sample. The first full file or I/O error in Write sets failed; from then
 * on Write drops its blocks and Dispose only closes the stream.
 */
namespace KZ.Engine.Audio;

/// <summary>
/// Records the mix to a 16-bit stereo WAV file. The header's sizes are brought up to date every second and
/// on close, so a run that ends abruptly still leaves a readable file.
/// </summary>
internal sealed class WavFileOutput : IAudioOutput
{
    private readonly FileStream file;
    private readonly byte[] header = new byte[WavWriter.HeaderBytes];
    private byte[] pcm = new byte[4096 * 4];
    private long dataBytes;
    private long bytesAtLastHeader;
    private bool failed;

    public WavFileOutput(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string Path { get; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (failed)
        {
            return;
        }

        // Each float becomes two bytes, so 1024 stereo frames arrive as 2048 floats and take 4096
        // bytes.
        int bytes = stereo.Length * 2;
        if (dataBytes + bytes > WavWriter.MaxDataBytes)
        {
            Fail("the file has reached the largest size a WAV file can state");
            return;
        }

        if (pcm.Length < bytes)
        {
            pcm = new byte[bytes];
        }

        WavWriter.ToPcm16(stereo, pcm);
        try
        {
            file.Write(pcm, 0, bytes);
            dataBytes += bytes;
            // A stereo frame takes four bytes, so this is 176,400 bytes, one second of sound.
            if (dataBytes - bytesAtLastHeader >= AudioSystem.SampleRate * 4)
            {
                WriteHeader();
            }
        }
        catch (IOException error)
        {
            Fail(error.Message);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!failed)
            {
                WriteHeader();
            }
        }
        catch (IOException error)
        {
            EngineLog.Error($"The sound recording '{Path}' could not be finished: {error.Message}");
        }
        finally
        {
            file.Dispose();
        }
    }

    private void WriteHeader()
    {
        WavWriter.WriteHeader(header, AudioSystem.SampleRate, 2, dataBytes);
        // On the first call the position is 0, and the maximum moves it past the header so that
        // samples start behind it; later calls return to where they were.
        long end = Math.Max(file.Position, WavWriter.HeaderBytes);
        file.Position = 0;
        file.Write(header);
        file.Position = end;
        file.Flush();
        bytesAtLastHeader = dataBytes;
    }

    private void Fail(string why)
    {
        failed = true;
        EngineLog.Error($"Sound recording to '{Path}' stopped: {why}.");
        try
        {
            WriteHeader();
        }
        catch (IOException)
        {
            // Already reported; the samples written so far stay readable with the last header written.
        }
    }
}
