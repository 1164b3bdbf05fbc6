using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>Pages of the level-selection panel: one page at a time, opening on the page of the newest level.</summary>
public sealed class LevelPages : Component
{
    public GameObject?[] Pages = [];
    public int LevelsPerPage = 20;
    public UiText? PageLabel;
    public GameObject? PreviousPageButton;
    public GameObject? NextPageButton;
    private int page;

    public int Page => page;

    protected internal override void Start()
    {
        var manage = FindComponent<Manage>("Manage");
        int newest = Math.Clamp(manage.Lock, 1, Pages.Length * LevelsPerPage);
        Show((newest - 1) / Math.Max(1, LevelsPerPage));
    }

    public void NextPage() => Show(page + 1);

    public void PreviousPage() => Show(page - 1);

    private void Show(int p)
    {
        if (Pages.Length == 0) return;
        page = Math.Clamp(p, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == page);
        PageLabel?.SetText($"{page + 1} / {Pages.Length}");
        if (PreviousPageButton?.GetComponent<UiButton>() is { } prev) prev.Interactable = page > 0;
        if (NextPageButton?.GetComponent<UiButton>() is { } next) next.Interactable = page < Pages.Length - 1;
    }
}
