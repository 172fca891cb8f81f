/*
 * Stores one sound in the format its path's extension asks for. Write first makes a WAV in the
 * scratch folder, then copies it or has Run start an external encoder on it. Failures to start or
 * encode become InvalidOperationException, which the program reports as one line.
 */
using System.Diagnostics;
using KZ.Engine.Audio;

namespace KZ.Tools.SoundGen;

/// <summary>
/// Writes a sound as WAV and encodes it with the system's encoders: lame for MP3, sox for OGG Vorbis (with its
/// repeatable random seed, so the same sound always gives the same file).
/// </summary>
internal static class Encoder
{
    public static void Write(AudioSamples sound, string path, string scratch)
    {
        // Named after the target without its extension, so tone-mono.mp3 and tone-mono.ogg reuse
        // one scratch file. That works because sounds are written one after another.
        string wav = Path.Combine(scratch, Path.GetFileNameWithoutExtension(path) + ".wav");
        File.WriteAllBytes(wav, WavWriter.Encode(sound));
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".mp3":
                Run("lame", "lame", ["--quiet", "--noreplaygain", "--resample", "44.1", "-b", sound.Channels == 2 ? "96" : "64", wav, path]);
                break;
            case ".ogg":
                Run("sox", "sox", ["-R", wav, "-C", "1", path]);
                break;
            case ".wav":
                File.Copy(wav, path, overwrite: true);
                break;
            default:
                throw new InvalidOperationException($"No encoder for '{path}'.");
        }
    }

    private static void Run(string tool, string package, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            // Passing arguments as a list leaves quoting to the runtime, so paths with spaces stay
            // whole.
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"'{tool}' did not start.");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{tool}' is needed to encode the sounds; install the Debian package '{package}'.");
        }

        using (process)
        {
            // Reading to the end must precede waiting: a tool that filled the error pipe would
            // otherwise block and never exit.
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"'{tool}' failed with exit code {process.ExitCode}: {errors.Trim()}");
            }
        }
    }
}
