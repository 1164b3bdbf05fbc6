namespace Starlance.Desktop;

/// <summary>
/// Writes to standard output and standard error that never throw: a closed terminal, a full disk
/// behind a redirection or a closed pipe must not stop the game, nor undo what it has saved.
/// </summary>
public static class ConsoleLines
{
    /// <summary>One line on standard error, prefixed with the program's name. Dropped when it cannot be written.</summary>
    public static void Error(string message) => Write(Console.Error, "starlance: " + message + "\n");

    /// <summary>Text on standard output. False when it could not be written.</summary>
    public static bool Out(string text) => Write(Console.Out, text);

    private static bool Write(TextWriter writer, string text)
    {
        try
        {
            writer.Write(text);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            return false;
        }
    }
}
