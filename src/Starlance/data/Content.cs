using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>The game's scene data for one run: the templates by name and the options of the run.</summary>
public sealed class Content
{
    public Content(RunSettings options) => Options = options;

    public RunSettings Options { get; }

    public TemplateLibrary Templates { get; } = new();

    public GameObject Template(string name) => Templates.Get(name);

    public GameObject? TryTemplate(string name) => Templates.TryGet(name);
}

/// <summary>Installs the game's scene data into an engine: every template, then the scenes by name.</summary>
public static class GameContent
{
    public static Content Install(Engine engine, RunSettings options)
    {
        var content = new Content(options);
        // Order matters: later templates refer to earlier ones.
        EffectTemplates.Build(content);
        PlayerTemplates.Build(content);
        EnemyTemplates.Build(content);
        BossTemplates.Build(content);
        ThreatTemplates.Build(content);
        LevelTemplates.Build(content);
        MenuTemplates.Build(content);
        Tags.Install(engine.ContactFilter);
        engine.RegisterScene(Scenes.Boot, e => Scenes.BuildBoot(e, content));
        engine.RegisterScene(Scenes.Menu, e => Scenes.BuildMenu(e, content));
        engine.RegisterScene(Scenes.Play, e => Scenes.BuildLevel(e, content, infinite: false));
        engine.RegisterScene(Scenes.PlayInfinite, e => Scenes.BuildLevel(e, content, infinite: true));
        engine.RegisterScene(Scenes.PlayAttack, e => Scenes.BuildLevel(e, content, infinite: false, attack: true));
        return content;
    }
}
