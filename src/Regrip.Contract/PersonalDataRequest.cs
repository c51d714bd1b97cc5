namespace Regrip.Contract;

/// <summary>Body of the personal data update. The two selector indexes come last, unlike the session record.</summary>
public sealed class PersonalDataRequest
{
    public string name = "";
    public string zipCode = "";
    public string birthDate = "";
    public string surgeryDate = "";
    public string castWearingDate = "";
    public string whenToRemoveStitchesDate = "";
    public string weigthTheArmDate = "";
    public string removeImplantsDate = "";
    public int gender;
    public int operationType;
}
