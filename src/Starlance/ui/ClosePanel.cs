using Starlance.Platform;

namespace Starlance.Ui;

/// <summary>A panel button that hides its panel, then, if wired, runs one more operation (rate now, ask later).</summary>
public sealed class ClosePanel : Component
{
    public GameObject? Panel;
    public Component? Then;
    public string ThenOperation = "";
    public int ThenArgument;

    public void Close()
    {
        Panel?.SetActive(false);
        if (Then is not null && ThenOperation.Length > 0) Operations.Invoke(Then, ThenOperation, ThenArgument);
    }
}
