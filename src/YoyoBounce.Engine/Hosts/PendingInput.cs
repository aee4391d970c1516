using System.Numerics;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;

/// <summary>
/// The window's input between the frames it is read in and the steps it is given to: a drawn frame may run no
/// step (a fast display) or several (a slow one), so what is read waits here, in order. A step takes it all,
/// except that it takes one press or release of the pointer at most; the next waits for the next step, with
/// what came after it. So a short click is a press in one step and a release in the next, as a longer one
/// is, and a release and the next press never meet in one step, where the press would be taken for a whole
/// click and the click before it lost.
/// </summary>
internal sealed class PendingInput
{
    public enum Kind { Press, Move, Release, Key, AnyKey }
    readonly record struct Item(Kind kind, Vector2 px, Key key);

    readonly List<Item> items = new(16);

    public int Count => items.Count;

    /// <summary>A press of the pointer or a key waits for a step.</summary>
    public bool HasPress
    {
        get
        {
            foreach (var p in items)
                if (p.kind is Kind.Press or Kind.Key or Kind.AnyKey) return true;
            return false;
        }
    }

    public void Add(Kind kind, Vector2 px, Key key = Key.None) => items.Add(new(kind, px, key));

    /// <summary>The pointer of one drawn frame: where it is, and its presses and releases in order.</summary>
    public void AddPointer(List<PointerEdge> edges, Vector2 px)
    {
        if (!edges.Contains(PointerEdge.Press)) Add(Kind.Move, px);
        foreach (var e in edges)
        {
            if (e == PointerEdge.Press) { Add(Kind.Press, px); PacingTrace.PressRead(); }
            else Add(Kind.Release, px);
        }
    }

    /// <summary>Gives one step its input.</summary>
    public void FeedStep()
    {
        bool edge = false;
        int n = 0;
        for (; n < items.Count; n++)
        {
            var p = items[n];
            bool isEdge = p.kind is Kind.Press or Kind.Release;
            if (isEdge && edge) break;
            edge |= isEdge;
            switch (p.kind)
            {
                case Kind.Press: PlayerInput.PointerPress(p.px); PacingTrace.PressJudged(); break;
                case Kind.Move: PlayerInput.PointerMove(p.px); break;
                case Kind.Release: PlayerInput.PointerRelease(p.px); break;
                case Kind.Key: PlayerInput.KeyPress(p.key); break;
                case Kind.AnyKey: PlayerInput.Tap(); break;
            }
        }
        items.RemoveRange(0, n);
    }
}
