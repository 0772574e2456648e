using System.Collections.Concurrent;

namespace Busline.Engine.Web;

/// <summary>
/// Hands finished web requests back to the game: at the start of each frame, right after input,
/// everything the workers finished since the last frame is taken over on the main thread (fields
/// set, textures made, callbacks run), so components' Update and routines see it in that same
/// frame. One per world: work that finishes after its world was reset lands in a queue nobody
/// drains any more and is dropped with it.
/// </summary>
public sealed class WebSystem : FrameSystem
{
    private static WebSystem? s_latest;

    /// <summary>Filled by workers, drained only here on the main thread.</summary>
    internal readonly ConcurrentQueue<WebResult> Finished = new();

    /// <summary>Requests on the wire, for aborting them when the world goes (main thread only).</summary>
    private readonly HashSet<WebRequest> _running = new(ReferenceEqualityComparer.Instance);

    public WebSystem()
    {
        // A new system means a new world: what the old one still waits for is of no use to anyone.
        var previous = Interlocked.Exchange(ref s_latest, this);
        previous?.AbortAll();
    }

    /// <summary>Before every other system's input work, so a click handler already sees this frame's answers.</summary>
    protected internal override int Order => -200;

    /// <summary>Requests of this world still out.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Results waiting for the next frame (tests watch a worker finish with it).</summary>
    internal int WaitingCount => Finished.Count;

    internal void Started(WebRequest request) => _running.Add(request);

    protected internal override void AfterInput()
    {
        // An empty queue costs one check and allocates nothing.
        while (Finished.TryDequeue(out var result))
        {
            _running.Remove(result.Request);
            result.Request.Complete(result);
        }
    }

    private void AbortAll()
    {
        if (_running.Count == 0) return;
        foreach (var r in _running.ToArray()) r.Abort();
    }
}
