/*
 * Adds switchable failures to DataDisk for tests of code that saves files. Create and Append wrap
 * the real stream in a Guarded one that looks back at this disk, so setting Full also affects
 * streams already open. ReadOnly is checked only when a path is created, appended to, moved or
 * deleted, so an open stream goes on writing.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

/// <summary>A data disk that can be made full or read-only while a test runs.</summary>
public sealed class FaultyDisk : DataDisk
{
    public bool Full { get; set; }
    public bool ReadOnly { get; set; }
    /// <summary>
    /// Counts writes that got past the Full check; a refused one throws before the count goes up.
    /// </summary>
    public int Writes { get; private set; }

    private static IOException NoSpace() => new("No space left on device", 28);

    private void CheckWritable(string path)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    public override Stream Create(string path)
    {
        CheckWritable(path);
        return new Guarded(this, base.Create(path));
    }

    public override Stream Append(string path)
    {
        CheckWritable(path);
        return new Guarded(this, base.Append(path));
    }

    public override void Move(string from, string to)
    {
        // Only the destination is checked, and its path is the one named in the error.
        CheckWritable(to);
        base.Move(from, to);
    }

    public override void Delete(string path)
    {
        CheckWritable(path);
        base.Delete(path);
    }

    public override void FlushToDisk(Stream stream)
    {
        if (Full) throw NoSpace();
        // The base class must get the stream it made, so the wrapper is taken off first. Only
        // streams from this disk's Create or Append can be passed in.
        base.FlushToDisk(((Guarded)stream).Inner);
    }

    // Writes and flushes fail while the disk is full, as the kernel's do.
    private sealed class Guarded(FaultyDisk disk, Stream inner) : Stream
    {
        public Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { if (disk.Full) throw NoSpace(); inner.Flush(); }
        /// <summary>
        /// Goes through the span overload so that the check and the count happen once for either
        /// form.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (disk.Full) throw NoSpace();
            disk.Writes++;
            inner.Write(buffer);
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Closing does not look at Full, so the wrapper still releases the inner stream on a
            // full disk.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
