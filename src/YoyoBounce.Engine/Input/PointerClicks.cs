namespace YoyoBounce.Engine.Input;

/// <summary>One mouse button going down or up, as the platform told it for the game's window (1 left, 2 middle, 3 right).</summary>
public readonly record struct ButtonEdge(int Button, bool Down);

/// <summary>A press or a release of the pointer, for the game.</summary>
public enum PointerEdge { Press, Release }

/// <summary>
/// The pointer's presses and releases of one drawn frame, from two places at once. The window library polls
/// the buttons once a frame, so a click whose press and release both come between two frames (a touchpad's
/// tap-to-click always does) leaves no trace there; the platform's own button events for the window keep
/// every press. Each press or release one side tells of counts once: when the other side has told of one of
/// the same kind within <see cref="TwinFrames"/> frames, that was the same click, seen a frame earlier or
/// later (the two are read at different moments of the frame). Without platform events (<see cref="Frame"/>
/// given none) the polled buttons pass through as they are.
/// </summary>
public sealed class PointerClicks
{
    /// <summary>How many frames apart the two sides may tell of the same press or release.</summary>
    public const int TwinFrames = 2;

    // presses and releases told by one side and not yet by the other: the frame each came in, oldest first
    readonly List<long> nativePresses = new(8), polledPresses = new(8), nativeReleases = new(8), polledReleases = new(8);
    int nativeDown; // a bit per button the platform saw go down (and counted)
    long frame;

    /// <summary>
    /// One read of the window's events: whether the polled buttons went down or up since the last read, and the
    /// platform's button events for the window since the last read, oldest first. Adds the presses and releases
    /// to <paramref name="into"/>, in order. The first read of a drawn frame is <paramref name="newFrame"/>; the
    /// window may read again while the frame waits, and such reads belong to the frame before (the two sides are
    /// matched within drawn frames, however often they are read).
    /// </summary>
    public void Frame(bool polledPress, bool polledRelease, ReadOnlySpan<ButtonEdge> native, List<PointerEdge> into, bool newFrame = true)
    {
        if (newFrame) frame++;
        Expire(nativePresses); Expire(polledPresses); Expire(nativeReleases); Expire(polledReleases);
        foreach (var e in native)
        {
            if (e.Button < 1 || e.Button > 3) continue; // the wheel and the side buttons are no clicks
            int bit = 1 << e.Button;
            if (e.Down)
            {
                if ((nativeDown & bit) != 0) continue;
                nativeDown |= bit;
                Tell(PointerEdge.Press, nativePresses, polledPresses, into);
            }
            else
            {
                if ((nativeDown & bit) == 0) continue; // its press was not the game's (or came before the window)
                nativeDown &= ~bit;
                Tell(PointerEdge.Release, nativeReleases, polledReleases, into);
            }
        }
        if (polledPress) Tell(PointerEdge.Press, polledPresses, nativePresses, into);
        if (polledRelease) Tell(PointerEdge.Release, polledReleases, nativeReleases, into);
    }

    void Tell(PointerEdge kind, List<long> mine, List<long> theirs, List<PointerEdge> into)
    {
        if (theirs.Count > 0) { theirs.RemoveAt(0); return; } // the other side has told of this one already
        mine.Add(frame);
        into.Add(kind);
    }

    void Expire(List<long> told)
    {
        int n = 0;
        while (n < told.Count && told[n] < frame - TwinFrames) n++;
        if (n > 0) told.RemoveRange(0, n);
    }
}
