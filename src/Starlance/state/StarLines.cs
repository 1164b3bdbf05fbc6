using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Starlance.State;

/// <summary>Broken star lines: says which file, line and level are at fault.</summary>
public sealed class StarLinesException(string message) : Exception(message);

/// <summary>
/// The three-star line of each numbered level: the most damage a win may take and still earn three
/// stars. The lines follow each level's measured difficulty; they are written into stars.json by the
/// sweep (<c>starlance-sweep --stars FILE</c>) from the damage its pilot took on each level. A level
/// the file leaves out keeps the flat line of <see cref="Records.MaxDamageForThree"/>.
/// </summary>
public sealed class StarLines
{
    private readonly float[] _lines = new float[101];

    private StarLines()
    {
        Array.Fill(_lines, Records.MaxDamageForThree);
    }

    /// <summary>The sweep's note of how the lines were measured (pilot, seeds, share of three-star runs aimed at).</summary>
    public string About { get; private set; } = "";

    /// <summary>The line of <paramref name="level"/> (1 to 100); the flat line for anything else.</summary>
    public float Line(int level) => level is >= 1 and <= 100 ? _lines[level] : Records.MaxDamageForThree;

    /// <summary>Every level at the flat line.</summary>
    public static StarLines Flat() => new();

    private static readonly Lazy<StarLines> s_builtIn = new(() => LoadResource("Starlance.data.stars.json"));

    /// <summary>The lines that ship with the game.</summary>
    public static StarLines BuiltIn => s_builtIn.Value;

    internal static StarLines LoadResource(string name)
    {
        using var stream = typeof(StarLines).Assembly.GetManifestResourceStream(name);
        if (stream is null) return Flat();
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "stars.json");
    }

    /// <summary>Reads the file: { "about": "...", "lines": { "1": 30, ... } }, each line a number of damage from 1 to 1000.</summary>
    public static StarLines Parse(string json, string source)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            throw new StarLinesException($"{source}:{e.LineNumber}: cannot be read: {e.Message}");
        }
        var lines = new StarLines { About = root.Value<string>("about") ?? "" };
        if (root["lines"] is not JObject table) throw new StarLinesException($"{source}:1: the file needs an object \"lines\" of level number to damage");
        foreach (var p in table.Properties())
        {
            int at = ((IJsonLineInfo)p).LineNumber;
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level is < 1 or > 100)
                throw new StarLinesException($"{source}:{at}: \"{p.Name}\" is not a level number from 1 to 100");
            if (p.Value.Type is not (JTokenType.Integer or JTokenType.Float) || !InRange(p.Value.Value<double>()))
                throw new StarLinesException($"{source}:{at}: level {level}: the line must be a number of damage from 1 to 1000, not {p.Value.ToString(Formatting.None)}");
            lines._lines[level] = p.Value.Value<float>();
        }
        return lines;
    }

    /// <summary>
    /// The line of one level from its measured runs: the damage of the wins (losses earn no stars) and
    /// the number of runs. It lets about <paramref name="share"/> of all runs earn three stars: the
    /// damage of the win at that place in the order, rounded up to a whole number and kept within
    /// 10 to 250 (three stars never ask for a flawless run; life picked up on the way lets a win
    /// without a revival take more than 100).
    /// </summary>
    public static float LineFrom(IReadOnlyList<double> winDamage, int runs, double share)
    {
        if (runs <= 0) return Records.MaxDamageForThree;
        var sorted = winDamage.OrderBy(d => d).ToList();
        int want = (int)Math.Round(share * runs);
        if (want <= 0) return MinLine;
        double d = sorted.Count == 0 ? MaxLine : sorted[Math.Min(want, sorted.Count) - 1];
        return (float)Math.Clamp(Math.Ceiling(d), MinLine, MaxLine);
    }

    public const float MinLine = 10, MaxLine = 250;

    private static bool InRange(double line) => line is >= 1 and <= 1000;

    /// <summary>The file's text, levels in order.</summary>
    public static string Write(IReadOnlyDictionary<int, float> lines, string about)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"about\": ").Append(JsonConvert.ToString(about)).Append(",\n  \"lines\": {\n");
        var levels = lines.Keys.OrderBy(k => k).ToList();
        for (int i = 0; i < levels.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"    \"{levels[i]}\": {lines[levels[i]]:0.##}{(i + 1 < levels.Count ? "," : "")}\n");
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
