using System.Globalization;
using System.Reflection;

namespace Regrip.Server.Portal;

/// <summary>
/// The programme's plan as the program has it (its three plan files, compiled in): for each of the 60
/// days and each time slot the five exercise numbers. A day outside the programme takes the first or
/// last line, as the program does.
/// </summary>
public sealed class TrainingPlan
{
    public const int Slots = 3;
    public const int PerSlot = 5;
    public const int Places = Slots * PerSlot;
    public const int SetsPerExercise = 4;
    public const int Days = 60;

    /// <summary>Exercise numbers that measure the injured hand (big fist, wrist, forearm).</summary>
    public static bool Measures(int exercise) => exercise is >= 1 and <= 3;

    private readonly int[][][] slots;

    private TrainingPlan(int[][][] slots) => this.slots = slots;

    public static TrainingPlan Default { get; } = Load();

    /// <summary>The exercise number at place k (slot k / 5, position k % 5) on the programme day.</summary>
    public int ExerciseAt(int programmeDay, int place)
    {
        var lines = slots[place / PerSlot];
        var day = Math.Clamp(programmeDay, 1, lines.Length) - 1;
        return lines[day][place % PerSlot];
    }

    private static TrainingPlan Load()
    {
        var assembly = typeof(TrainingPlan).Assembly;
        return new TrainingPlan(new[] { "Morning", "Midday", "Evening" }.Select(name => Parse(Read(assembly, name))).ToArray());
    }

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream("Regrip.Server.Plans." + name + ".txt")
            ?? throw new InvalidOperationException("The plan " + name + " is not compiled in.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static int[][] Parse(string text)
    {
        var lines = new List<int[]>();
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != PerSlot) continue;
            var numbers = new int[PerSlot];
            var ok = true;
            for (int i = 0; i < PerSlot && ok; i++)
                ok = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]);
            if (ok) lines.Add(numbers);
        }
        return lines.Count > 0 ? lines.ToArray() : [[1, 2, 3, 4, 5]];
    }
}
