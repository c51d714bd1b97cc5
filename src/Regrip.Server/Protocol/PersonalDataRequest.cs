namespace Regrip.Server.Protocol;

/// <summary>Body of the personal data update; the two ints come last here, unlike in the profile.</summary>
public sealed class PersonalDataRequest
{
    public string Name { get; set; } = "";
    public string ZipCode { get; set; } = "";
    public string BirthDate { get; set; } = "";
    public string SurgeryDate { get; set; } = "";
    public string CastWearingDate { get; set; } = "";
    public string WhenToRemoveStitchesDate { get; set; } = "";
    public string WeigthTheArmDate { get; set; } = "";
    public string RemoveImplantsDate { get; set; } = "";
    public int Gender { get; set; }
    public int OperationType { get; set; }
}
