using Starlance.Platform;

// Flushes the settings store over and over. Every flush writes a new generation into every key (and a
// text whose length changes, so that half a file would show), then prints the generation on its own
// line once the flush has returned. The kill test ends this process with SIGKILL at random moments.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Starlance.StoreTorture FOLDER");
    return 2;
}

bool damaged = false;
var store = SettingsStore.Open(args[0], line =>
{
    Console.Error.WriteLine(line);
    damaged = true;
});
if (damaged) return 3;

int generation = store.GetInt(StoreTorture.Generation);
while (true)
{
    generation++;
    StoreTorture.Fill(store, generation);
    if (!store.Flush()) return 4;
    Console.Out.WriteLine(generation);
    Console.Out.Flush();
}

/// <summary>What one generation looks like in the store; the test checks files against it.</summary>
public static class StoreTorture
{
    public const string Generation = "generation";
    public const int Keys = 40;

    public static void Fill(SettingsStore store, int generation)
    {
        store.SetInt(Generation, generation);
        for (int k = 0; k < Keys; k++) store.SetInt("key" + k, Value(generation, k));
        store.SetString("text", Text(generation));
    }

    public static int Value(int generation, int key) => generation * 7 + key;

    public static string Text(int generation) => $"generation {generation} " + new string('x', generation * 37 % 900);
}
