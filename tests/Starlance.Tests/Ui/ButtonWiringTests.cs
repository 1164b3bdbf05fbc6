using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.Ui;

namespace Starlance.Tests.Ui;

/// <summary>
/// Buttons call their component's operation by name. Every name that a template or a scene wires
/// must be an operation that the target has, the kind a tap can call (no argument, or one int).
/// </summary>
public class ButtonWiringTests
{
    [Fact]
    public void Every_operation_wired_in_the_templates_and_scenes_resolves()
    {
        var engine = new Engine(SettingsStore.InMemory(), new GameLog(), 1);
        var content = GameContent.Install(engine, new GameOptions());
        var roots = content.Templates.Names.Select(content.Template).ToList();

        // The scenes build more buttons than the templates hold: the main menu and both level screens.
        var menus = new MenuFixture();
        menus.Engine.LoadScene(Scenes.Menu);
        menus.Run(0.1f);
        roots.AddRange(menus.Engine.Objects);
        menus.StartLevel(1);
        roots.AddRange(menus.Engine.Objects);
        menus.StartLevel(0, infinite: true);
        roots.AddRange(menus.Engine.Objects);

        var wired = new HashSet<(Type, string)>();
        var broken = new List<string>();
        void Check(GameObject o, Component? target, string operation, string how)
        {
            if (target is null || operation.Length == 0) return;
            wired.Add((target.GetType(), operation));
            if (!Operations.Exists(target.GetType(), operation)) broken.Add($"{o.Name}: {how} '{operation}' of {target.GetType().Name}");
        }
        void Walk(GameObject o)
        {
            foreach (var c in o.Components)
            {
                if (c is UiButton b) Check(o, b.Target, b.Operation, "taps");
                else if (c is ClosePanel p) Check(o, p.Then, p.ThenOperation, "then calls");
            }
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var root in roots) Walk(root);

        Assert.Empty(broken);
        // The walk reached the menus: the level select, the options and the end menus are all wired.
        Assert.Contains(wired, w => w.Item1 == typeof(Levelsbutton));
        Assert.Contains(wired, w => w.Item1 == typeof(OptionsMenu));
        Assert.Contains(wired, w => w.Item1 == typeof(Buttons) && w.Item2 == nameof(Buttons.Resumegame));
    }
}
