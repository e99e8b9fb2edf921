using NVorbis;

namespace Karo.Engine.Audio;

/// <summary>Reads Ogg Vorbis files (for sounds that players or modders add).</summary>
public static class OggFile
{
    private const int MaxSeconds = 600;

    /// <summary>Decodes a whole .ogg file into a clip named after the file.</summary>
    /// <exception cref="InvalidDataException">The file is not Ogg Vorbis we can decode; the message names it.</exception>
    public static AudioClip Read(string path)
    {
        try
        {
            // Read as the WAV reader does (a regular file of a sane size), and decode at most ten minutes of it.
            using var reader = new VorbisReader(new MemoryStream(DataFileReader.ReadBytes(path, WavFile.MaxBytes)), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            long most = (long)channels * rate * MaxSeconds;
            var chunks = new List<float[]>();
            var buffer = new float[channels * 8192];
            int total = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                chunks.Add(buffer[..read]);
                total += read;
                if (total > most)
                {
                    throw new InvalidDataException($"{path}: the sound is longer than {MaxSeconds / 60} minutes.");
                }
            }

            var samples = new float[total];
            int at = 0;
            foreach (var c in chunks)
            {
                c.CopyTo(samples, at);
                at += c.Length;
            }

            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = float.IsFinite(samples[i]) ? samples[i] : 0f;
            }

            return AudioClip.FromInterleaved(Path.GetFileNameWithoutExtension(path), samples, channels, rate);
        }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException and not InvalidDataException)
        {
            throw new InvalidDataException($"{path}: not an Ogg Vorbis file we can read: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot read the sound file: {FileProblem.Describe(ex, path)}", ex);
        }
    }
}
