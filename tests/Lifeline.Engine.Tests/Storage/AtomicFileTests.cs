/*
 * Checks that AtomicFile either replaces a file completely or leaves the previous one as it was,
 * with nothing else left in the folder. Each test works in its own TempFolder, writes through
 * AtomicFile, then compares both the content and the folder listing. Failures are provoked in two
 * ways: the writer callback throws by itself, or a FailingStream wrapped around the given stream
 * throws once its byte limit is passed.
 */
using System.Text;
using Lifeline.Engine.Storage;

namespace Lifeline.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_old_content_and_leaves_only_the_target()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "save.dat");
        // The old text is longer on purpose: writing over it in place would leave its tail behind,
        // giving "new content that is longer than the new one".
        File.WriteAllText(path, "old content that is longer than the new one");

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(new[] { "save.dat" }, temp.Files());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_write_that_fails_half_way_keeps_the_previous_file_and_leaves_no_litter(bool previousFileExists)
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "save.dat");
        byte[] previous = Encoding.UTF8.GetBytes("previous complete save");
        if (previousFileExists) File.WriteAllBytes(path, previous);

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            // The bytes are written and flushed before the throw, so the failure comes after real
            // output and not before any.
            stream.Write(new byte[5000]);
            stream.Flush();
            throw new IOException("disk unplugged");
        }));

        // The callback's own exception has to reach the caller, not a replacement for it.
        Assert.Equal("disk unplugged", failure.Message);
        if (previousFileExists)
        {
            Assert.Equal(previous, File.ReadAllBytes(path));
            Assert.Equal(new[] { "save.dat" }, temp.Files());
        }
        else
        {
            // With no earlier file, a failed write must not leave a partial target either.
            Assert.Empty(temp.Files());
        }
    }

    [Fact]
    public void A_stream_that_fails_inside_the_writer_keeps_the_previous_file()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "save.dat");
        File.WriteAllText(path, "v1");

        // The failure comes from the stream itself, as a full disk would report it, part-way through a long write.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            using var failing = new FailingStream(stream, failAfterBytes: 100);
            // Ten writes of 10 bytes reach exactly 100 and pass; the eleventh would make 110 and
            // throws.
            for (int i = 0; i < 50; i++) failing.Write(new byte[10]);
        }));

        Assert.Equal("v1", File.ReadAllText(path));
        Assert.Equal(new[] { "save.dat" }, temp.Files());
    }

    /// <summary>
    /// Passes writes on to the inner stream until the limit. It does not override Dispose, so
    /// disposing it leaves the inner stream open for AtomicFile, which handed it out.
    /// </summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        private int _written;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Tested before writing, so a refused write passes nothing on and _written counts only
            // bytes the inner stream accepted.
            if (_written + count > failAfterBytes) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
            _written += count;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
