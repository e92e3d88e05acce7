using System.Globalization;

namespace Parkside.Protocol.Sapper;

/// <summary>A mistake in an authored content file, with where it is.</summary>
public sealed class ContentException(string file, int line, string problem)
    : Exception(file + ":" + line + ": " + problem)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>One meaningful line of a content file: its number and its words ('#' starts a comment).</summary>
public readonly record struct ContentLine(string File, int Number, string[] Words)
{
    public ContentException Error(string problem) => new(File, Number, problem);

    public int Int(int word)
    {
        if (word >= Words.Length || !int.TryParse(Words[word], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error("expected a whole number as word " + (word + 1));
        return v;
    }

    public double Number2(int word)
    {
        if (word >= Words.Length || !double.TryParse(Words[word], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw Error("expected a number as word " + (word + 1));
        return v;
    }

    public void Expect(int words)
    {
        if (Words.Length != words)
            throw Error("expected " + words + " words, got " + Words.Length);
    }
}

/// <summary>Reads content texts line by line.</summary>
public static class ContentText
{
    /// <summary>Splits a text into its meaningful lines; raw lines are kept for blocks such as an arena's rows.</summary>
    public static IEnumerable<(ContentLine Line, string Raw)> Read(string file, string text)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var body = raw.Split('#')[0].Trim();
            yield return (new ContentLine(file, n, body.Length == 0 ? [] : body.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)), raw.TrimEnd('\r'));
        }
    }
}
