using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>Writes every call it receives to the world's recorder: "Name: start", "Name: begin Other", ...</summary>
public class Probe : Component
{
    /// <summary>Starts, at creation, a routine that writes "routine" once a frame.</summary>
    public bool EveryFrameRoutine;

    /// <summary>Leave out the stay lines (long contact tests).</summary>
    public bool SkipStay;

    protected internal override void Start()
    {
        TestWorld.Record(this, "start");
        if (EveryFrameRoutine) StartRoutine(EveryFrame());
    }

    protected internal override void Update() => TestWorld.Record(this, "update");

    protected internal override void OnContactBegin(GameObject other) => TestWorld.Record(this, "begin " + other.Name);

    protected internal override void OnContactStay(GameObject other)
    {
        if (!SkipStay) TestWorld.Record(this, "stay " + other.Name);
    }

    protected internal override void OnContactEnd(GameObject other) => TestWorld.Record(this, "end " + other.Name);

    private IEnumerator<float> EveryFrame()
    {
        while (true)
        {
            yield return 0;
            TestWorld.Record(this, "routine");
        }
    }
}

/// <summary>A probe that also takes drags that begin on its object's contact area.</summary>
public sealed class DragProbe : Probe, IDragHandler
{
    public void OnDrag() => TestWorld.Record(this, "drag");

    public void OnDragEnd() => TestWorld.Record(this, "drag end");
}
