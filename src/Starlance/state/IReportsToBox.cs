using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// An enemy that reports to its formation box once when it is gone (the gunship and the bosses). The
/// level table counts these to know when a box is cleared, and points each at the box it sits in.
/// </summary>
public interface IReportsToBox
{
    /// <summary>Sets the box the enemy reports to (its Mymanage).</summary>
    void ReportTo(GameObject box);
}
