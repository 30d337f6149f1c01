using System.Diagnostics;

namespace Orvel.Engine.Video;

/// <summary>
/// Frames from a running ffmpeg: a reading thread fills a small queue from the pipe; the main thread takes frames
/// without waiting.
/// </summary>
/// <remarks>
/// The queue holds at most three frames, so decoding stays just ahead of playing. Disposing ends ffmpeg and closes
/// all three of its pipes: disposing the process alone leaves them open until a finaliser runs.
/// </remarks>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private const int QUEUE = 3;

    private readonly Process _process;
    private readonly Queue<byte[]> _frames = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly object _lock = new();
    private readonly Thread _reader;
    private readonly Task _errors;
    private bool _ended;
    private volatile bool _disposed;

    public FfmpegVideoStream(Process process, int width, int height, double frameRate)
    {
        _process = process;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        _reader = new Thread(Read) { IsBackground = true, Name = "video decode" };
        _reader.Start();
        // Its messages are not shown, but a full error pipe would stall it.
        _errors = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public bool TryReadFrame(Span<byte> rgba, out bool ended)
    {
        lock (_lock)
        {
            if (_frames.TryDequeue(out var frame))
            {
                frame.AsSpan(0, Math.Min(frame.Length, rgba.Length)).CopyTo(rgba);
                _spare.Push(frame);
                Monitor.PulseAll(_lock);
                ended = false;
                return true;
            }

            ended = _ended;
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_lock)
        {
            Monitor.PulseAll(_lock);
        }

        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }

        _reader.Join(2000);
        try
        {
            _errors.Wait(2000);
        }
        catch (AggregateException)
        {
            // The error pipe broke as ffmpeg ended; nothing was waiting for its messages.
        }

        ClosePipes();
        _process.Dispose();
    }

    private void ClosePipes()
    {
        try
        {
            _process.StandardInput.Dispose();
        }
        catch (IOException)
        {
            // Closing the input of an ended process may report the broken pipe; it is closed all the same.
        }

        _process.StandardOutput.Dispose();
        _process.StandardError.Dispose();
    }

    private void Read()
    {
        var size = Width * Height * 4;
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_disposed)
            {
                byte[] frame;
                lock (_lock)
                {
                    while (_frames.Count >= QUEUE && !_disposed)
                    {
                        Monitor.Wait(_lock, 200);
                    }

                    frame = _spare.Count > 0 ? _spare.Pop() : new byte[size];
                }

                var read = 0;
                while (read < size)
                {
                    var n = output.Read(frame, read, size - read);
                    if (n == 0)
                    {
                        return;
                    }

                    read += n;
                }

                lock (_lock)
                {
                    _frames.Enqueue(frame);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The pipe closed: the video ends here.
        }
        finally
        {
            lock (_lock)
            {
                _ended = true;
            }
        }
    }
}
