using System.ComponentModel.DataAnnotations;
using System.Globalization;

namespace Regrip.Server;

/// <summary>
/// A setting's allowed range, refused with a message that names the setting as it is written
/// ("Auth:RateWindowSeconds") and the range.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingRangeAttribute(string setting, double minimum, double maximum = double.MaxValue) : ValidationAttribute
{
    public string Setting { get; } = setting;
    public double Minimum { get; } = minimum;
    public double Maximum { get; } = maximum;

    /// <summary>Only values above <see cref="Minimum"/> are allowed.</summary>
    public bool MinimumIsExclusive { get; init; }

    /// <summary>Why the range is what it is, added to the message.</summary>
    public string Reason { get; init; } = "";

    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        var v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        var fits = (MinimumIsExclusive ? v > Minimum : v >= Minimum) && v <= Maximum;
        return fits ? ValidationResult.Success : new ValidationResult(Describe());
    }

    private string Describe()
    {
        string N(double d) => d.ToString(CultureInfo.InvariantCulture);
        var range = Minimum == Maximum ? N(Minimum)
            : Maximum == double.MaxValue ? (MinimumIsExclusive ? "more than " : "at least ") + N(Minimum)
            : $"between {N(Minimum)} and {N(Maximum)}";
        return $"{Setting} must be {range}{(Reason.Length > 0 ? $" ({Reason})" : "")}.";
    }
}
