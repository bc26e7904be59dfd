using System.Globalization;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// One entry of a processor, interaction or composite string such as "Scale(factor=2)":
/// a name and its named parameters. Lists separate entries by commas outside parentheses.
/// </summary>
internal sealed class NameAndParameters
{
    public NameAndParameters(string name, IReadOnlyDictionary<string, string> parameters)
    {
        Name = name;
        Parameters = parameters;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> Parameters { get; }

    public override string ToString() => Parameters.Count == 0
        ? Name
        : $"{Name}({string.Join(",", Parameters.Select(p => $"{p.Key}={p.Value}"))})";

    /// <summary>
    /// Splits "A(x=1,y=2),B" into its entries. Malformed text (an unclosed parenthesis, a
    /// parameter without '=') is reported through <paramref name="problem"/>; the entries that
    /// could be read are still returned.
    /// </summary>
    public static List<NameAndParameters> ParseList(string? text, out string? problem)
    {
        problem = null;
        var list = new List<NameAndParameters>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        int i = 0;
        while (i < text.Length)
        {
            int depth = 0, start = i;
            while (i < text.Length && !(text[i] == ',' && depth == 0))
            {
                if (text[i] == '(') depth++;
                else if (text[i] == ')') depth--;
                i++;
            }
            var entry = text[start..i].Trim();
            i++; // the comma
            if (entry.Length == 0) continue;
            if (Parse(entry, out var problemHere) is { } parsed) list.Add(parsed);
            problem ??= problemHere;
        }
        return list;
    }

    /// <summary>Reads one entry "Name" or "Name(a=1,b=2)"; null when there is no name.</summary>
    public static NameAndParameters? Parse(string text, out string? problem)
    {
        problem = null;
        text = text.Trim();
        int open = text.IndexOf('(');
        var name = (open < 0 ? text : text[..open]).Trim();
        if (name.Length == 0)
        {
            problem = $"'{text}' has no name";
            return null;
        }
        var parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (open >= 0)
        {
            int close = text.LastIndexOf(')');
            if (close < open)
            {
                problem = $"'{text}' lacks a closing parenthesis";
                close = text.Length;
            }
            foreach (var part in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0)
                {
                    problem ??= $"parameter '{part}' of {name} has no value";
                    continue;
                }
                parameters[part[..eq].Trim()] = part[(eq + 1)..].Trim();
            }
        }
        return new NameAndParameters(name, parameters);
    }

    /// <summary>A number parameter; missing gives the fallback, unreadable gives the fallback and a problem.</summary>
    public float GetFloat(string key, float fallback, ref string? problem)
    {
        if (!Parameters.TryGetValue(key, out var text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        problem ??= $"{Name}: {key}={text} is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}";
        return fallback;
    }

    public bool GetBool(string key, bool fallback, ref string? problem)
    {
        if (!Parameters.TryGetValue(key, out var text)) return fallback;
        if (bool.TryParse(text, out var b)) return b;
        if (text == "1") return true;
        if (text == "0") return false;
        problem ??= $"{Name}: {key}={text} is not true or false; using {fallback}";
        return fallback;
    }
}
