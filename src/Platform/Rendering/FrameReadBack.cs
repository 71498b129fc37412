using BattleKit.Platform.Imaging;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// Reads the drawn screen back: a request made during a frame is answered with the pixels of that frame once the
/// host has drawn it. A host that draws registers one in the runtime's services; without one nothing reads back.
/// </summary>
public sealed class FrameReadBack
{
    readonly Queue<Action<PixelBuffer>> _asked = new();

    /// <summary>Whether a request waits for the next drawn frame.</summary>
    public bool Pending => _asked.Count > 0;

    /// <summary>Asks for the pixels of the frame being made; <paramref name="done"/> runs on the main thread after it is drawn.</summary>
    public void Request(Action<PixelBuffer> done) => _asked.Enqueue(done);

    /// <summary>Called by the host right after a frame is drawn: <paramref name="capture"/> runs once for all waiting requests.</summary>
    public void Deliver(Func<PixelBuffer> capture)
    {
        if (_asked.Count == 0)
            return;
        var picture = capture();
        while (_asked.TryDequeue(out var done))
            done(picture);
    }
}
