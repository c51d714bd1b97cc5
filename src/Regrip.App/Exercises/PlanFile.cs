using System.Globalization;

namespace Regrip.App.Exercises;

/// <summary>
/// Reads a plan file: line d is day d + 1, each line five comma-separated exercise numbers
/// (1-based); further lines and values are ignored. A line that breaks the format is reported and
/// takes the nearest good day before it (or, at the start, the first good day after it), so one
/// damaged line never costs the patient a day of exercises and never crashes the choice.
/// </summary>
public static class PlanFile
{
    public const int Days = 60;

    public sealed record Result(ExerciseData[] Days, IReadOnlyList<string> Problems)
    {
        /// <summary>No line of the file could be read: the days hold <see cref="Fallback"/>.</summary>
        public bool Unusable { get; init; }
    }

    /// <summary>A gentle guided line used when a whole file is missing or unreadable.</summary>
    public static readonly int[] Fallback = [4, 5, 6, 7, 10];

    public static Result Parse(string? text, string name, int exerciseCount)
    {
        var problems = new List<string>();
        var parsed = new int[]?[Days];
        if (text == null)
        {
            problems.Add($"The plan file '{name}' is missing.");
        }
        else
        {
            var lines = text.Split('\n');
            // The newline that ends the last line starts no day of its own.
            if (lines[^1].Trim().Length == 0) lines = lines[..^1];
            for (int d = 0; d < Days; d++)
            {
                if (d >= lines.Length)
                {
                    problems.Add($"The plan file '{name}' has only {lines.Length} lines; day {d + 1} and later are missing.");
                    break;
                }
                parsed[d] = ParseLine(lines[d], exerciseCount, out var why);
                if (parsed[d] == null) problems.Add($"The plan file '{name}', line {d + 1}: {why}");
            }
        }

        var days = new ExerciseData[Days];
        int firstGood = Array.FindIndex(parsed, p => p != null);
        int[]? last = firstGood >= 0 ? parsed[firstGood] : null;
        for (int d = 0; d < Days; d++)
        {
            if (parsed[d] != null) last = parsed[d];
            days[d] = new ExerciseData { execiseIndexes = (int[])(last ?? Fallback).Clone() };
        }
        return new Result(days, problems) { Unusable = firstGood < 0 };
    }

    private static int[]? ParseLine(string line, int exerciseCount, out string why)
    {
        var values = line.Split(',');
        if (values.Length < ExerciseLogic.ExercisesPerSlot)
        {
            why = $"needs {ExerciseLogic.ExercisesPerSlot} values, has {(line.Trim().Length == 0 ? 0 : values.Length)}.";
            return null;
        }
        var result = new int[ExerciseLogic.ExercisesPerSlot];
        for (int i = 0; i < result.Length; i++)
        {
            // A CR before the LF counts as white space.
            var v = values[i].Trim();
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
            {
                why = $"value {i + 1} ('{v}') is not a whole number.";
                return null;
            }
            if (result[i] < 1 || result[i] > exerciseCount)
            {
                why = $"exercise number {result[i]} is outside 1..{exerciseCount}.";
                return null;
            }
        }
        why = "";
        return result;
    }
}
