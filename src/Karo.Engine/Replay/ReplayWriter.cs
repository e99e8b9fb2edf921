/*
 * Builds the replay as a stream of tagged records appended in call order, with no seeking back.
 * Begin writes the magic and version straight to the file, then sends the header through the same
 * chain as the later records: BinaryWriter, HashingStream, a 64 KiB buffer, zlib, file. The record
 * methods share that chain and its running hash, so their calls must follow the order of the run.
 * Finish adds the end record and the hash, closes the chain and only then commits; Dispose closes
 * it without committing.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Karo.Engine.Replay;

/// <summary>
/// Writes a replay as the run goes, under a temporary name beside its file: <see cref="Finish"/> puts it in place
/// whole, and a run that ends otherwise leaves nothing behind.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly OutputFile output;
    private readonly FileStream file;
    private readonly ZLibStream packed;
    private readonly HashingStream hashed;
    private readonly BinaryWriter w;
    private bool closed;

    private ReplayWriter(OutputFile output, FileStream file)
    {
        this.output = output;
        this.file = file;
        // Left open so that Close can still flush the file to disk after the zlib stream has
        // written its last bytes.
        packed = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true);
        // The hash sits above the buffer, so it already counts bytes that have not yet reached
        // zlib.
        hashed = new HashingStream(new BufferedStream(packed, 1 << 16));
        w = new BinaryWriter(hashed);
    }

    /// <summary>Where the replay ends up, as a full path.</summary>
    public string Path => output.Path;

    /// <summary>Starts a replay at <paramref name="path"/> with its header.</summary>
    /// <exception cref="IOException">It cannot be written; the message names the path and says why.</exception>
    public static ReplayWriter Begin(string path, ReplayHeader header)
    {
        var output = OutputFile.Begin(path);
        try
        {
            var file = new FileStream(output.TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            // Magic and version bypass the chain: they stay readable without unpacking and are not
            // part of the hash.
            file.Write(ReplayFormat.Magic);
            Span<byte> version = stackalloc byte[2];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(version, ReplayFormat.Version);
            file.Write(version);
            var writer = new ReplayWriter(output, file);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, ReplayFile.JsonOptions);
            // BinaryWriter writes a byte array without its length, so the length goes first as a
            // 32-bit integer.
            writer.w.Write(json.Length);
            writer.w.Write(json);
            return writer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.Dispose();
            throw new IOException($"cannot write '{path}': {FileProblem.Describe(ex, path)}", ex);
        }
    }

    /// <summary>A frame of <paramref name="unscaledDeltaTime"/> seconds begins.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        // The tags are byte constants, so one byte is written; with the float, a frame record
        // takes 5 bytes.
        w.Write(ReplayFormat.Frame);
        w.Write(unscaledDeltaTime);
    }

    public void TimeScale(ReplayTimeScale change)
    {
        w.Write(ReplayFormat.TimeScale);
        w.Write(change.Frame);
        w.Write(change.Step);
        w.Write(change.Scale);
    }

    public void Input(ReplayInput input) => Input(input.Frame, input.Step, input.Kind, input.Arg, input.Values);

    /// <inheritdoc cref="ReplayInput"/>
    public void Input(int frame, int step, byte kind, int arg, ReadOnlySpan<float> values)
    {
        // Checked before the tag is written, so a refused input leaves no partial record in the
        // stream.
        if (values.Length > ReplayFormat.MaxInputValues)
        {
            throw new ArgumentException($"An input carries at most {ReplayFormat.MaxInputValues} values.", nameof(values));
        }

        w.Write(ReplayFormat.Input);
        w.Write(frame);
        w.Write(step);
        w.Write(kind);
        w.Write(arg);
        // The limit of 64 keeps this cast lossless. An input with 2 values takes 15 + 2 * 4 = 23
        // bytes.
        w.Write((byte)values.Length);
        foreach (float v in values)
        {
            w.Write(v);
        }
    }

    public void Restart(ReplayRestart restart)
    {
        w.Write(ReplayFormat.Restart);
        w.Write(restart.Frame);
        w.Write(restart.Step);
        WriteRandom(restart.Random);
    }

    public void Keyframe(ReplayKeyframe keyframe)
    {
        w.Write(ReplayFormat.Keyframe);
        w.Write(keyframe.Step);
        w.Write(keyframe.Hash);
        w.Write(keyframe.Bodies.Length);
        // Each body's numbers must add up to ReplayFormat.FloatsPerBody: 3 + 3 + 1 + 3 + 3 = 13,
        // with the rotation's W after its X, Y and Z.
        foreach (var b in keyframe.Bodies)
        {
            w.Write(b.Name);
            Write(b.Position.X, b.Position.Y, b.Position.Z);
            Write(b.Rotation.X, b.Rotation.Y, b.Rotation.Z);
            w.Write(b.Rotation.W);
            Write(b.Velocity.X, b.Velocity.Y, b.Velocity.Z);
            Write(b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z);
        }
    }

    /// <summary>Ends the replay after <paramref name="steps"/> fixed steps with the run's checksum, and puts the file in place.</summary>
    /// <exception cref="IOException">It could not be written; nothing is left behind.</exception>
    public void Finish(int steps, ulong checksum)
    {
        try
        {
            w.Write(ReplayFormat.End);
            w.Write(steps);
            w.Write(checksum);
            w.Flush();
            // The argument is read before the write changes it, so the stored hash covers
            // everything up to the checksum but not itself.
            w.Write(hashed.Hash);
            // Closing completes the zlib stream and releases the file, which was opened unshared;
            // the commit must come after both.
            Close();
            output.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // If Close was what failed, its second call here returns at once and only the output
            // is disposed.
            Dispose();
            throw new IOException($"cannot write '{output.Path}': {FileProblem.Describe(ex.InnerException ?? ex, output.Path)}", ex);
        }
    }

    /// <summary>Abandons an unfinished replay: its temporary file goes.</summary>
    public void Dispose()
    {
        try
        {
            Close();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Being thrown away; a full disk while packing the rest changes nothing.
        }
        finally
        {
            output.Dispose();
        }
    }

    private void Close()
    {
        if (closed)
        {
            return;
        }

        // Set before the work, so a close that throws is not tried again by Dispose.
        closed = true;
        try
        {
            // Disposing the writer runs down the chain: the buffer drains into zlib, which
            // finishes its stream. The file must still be open for that.
            w.Dispose();
            packed.Dispose();
            file.Flush(flushToDisk: true);
        }
        finally
        {
            file.Dispose();
        }
    }

    /// <summary>
    /// The field order here is part of the format: changing it calls for a new
    /// ReplayFormat.Version.
    /// </summary>
    private void WriteRandom(Mathematics.RuntimeRandomState r)
    {
        w.Write(r.Seed);
        w.Write(r.Streams);
        w.Write(r.Shared.S0);
        w.Write(r.Shared.S1);
        w.Write(r.Shared.S2);
        w.Write(r.Shared.S3);
    }

    private void Write(float a, float b, float c)
    {
        w.Write(a);
        w.Write(b);
        w.Write(c);
    }

    // Hashes what is written through it, before it is packed.
    private sealed class HashingStream(Stream inner) : Stream
    {
        /// <summary>
        /// Carried from write to write, so the split does not matter: "ab" then "c" gives the same
        /// hash as "abc".
        /// </summary>
        public ulong Hash { get; private set; } = ReplayFormat.HashStart;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// This overload and WriteByte both go through the span overload, so each byte is hashed
        /// once.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Hash = ReplayFormat.Hash(Hash, buffer);
            inner.Write(buffer);
        }

        public override void WriteByte(byte value) => Write([value]);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Passes disposal on to the buffer; without it, the bytes still held there would
                // not reach zlib when the writer closes.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
