namespace Starlance.Data;

public static class EnemyTemplates
{
    /// <summary>Registers this group's templates in the content's library.</summary>
    public static void Build(Content content)
    {
    }
}
