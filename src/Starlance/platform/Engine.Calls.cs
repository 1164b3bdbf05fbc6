// Guarded calls into components: each hook runs in its own try, so one failing component is
// logged and counted and the game goes on (tests make the failure throw instead).
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

public sealed partial class Engine
{
    private void CallStart(Component c)
    {
        try { c.Start(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "creation", e); }
    }

    // Apart from the frame's loop, so the loop keeps its counters in registers (a handler inside it would not).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallUpdate(Component c)
    {
        try { c.Update(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "frame", e); }
    }

    internal void CallContact(Component c, GameObject other, int kind)
    {
        try
        {
            switch (kind)
            {
                case 0: c.OnContactBegin(other); break;
                case 1: c.OnContactStay(other); break;
                default: c.OnContactEnd(other); break;
            }
        }
        catch (Exception e) when (!ThrowComponentErrors)
        {
            Report(c, kind switch { 0 => "contact begin", 1 => "contact last", _ => "contact end" }, e);
        }
        FlushStarts();
    }

    internal void Call(Component c, Action a, string call = "delayed")
    {
        try { a(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, call, e); }
        FlushStarts();
    }

    // Called every frame of a drag: no delegate, so a drag costs no allocation.
    private void CallDrag(IDragHandler h, bool end)
    {
        try
        {
            if (end) h.OnDragEnd();
            else h.OnDrag();
        }
        catch (Exception e) when (!ThrowComponentErrors) { Report((Component)h, end ? "drag end" : "drag", e); }
        FlushStarts();
    }

    internal bool CallStep(Component c, IEnumerator<float> steps)
    {
        bool more;
        try { more = steps.MoveNext(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "timed routine", e); more = false; }
        FlushStarts();
        return more;
    }

    internal void ReportShot(Component c, string call, Exception e) => Report(c, call, e);

    private void Report(Component c, string call, Exception e)
    {
        ComponentErrors++;
        Log.Write($"error: {c.GetType().Name} on '{c.gameObject?.Name}' failed in its {call} call: {e.GetType().Name}: {e.Message}");
    }
}
