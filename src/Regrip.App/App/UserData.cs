namespace Regrip.App;

/// <summary>
/// The signed-in user's session record, stored as JSON under "USER_PLAYER_PREFS". The field order
/// is the JSON key order; <see cref="token"/> and <see cref="password"/> are always written empty
/// (the token lives in the secure store, the password is never kept).
/// </summary>
public sealed class UserData
{
    public string startDate = "";
    public string token = "";
    public string name = "";
    public string password = "";
    public string emailAddress = "";
    public string zipCode = "";
    public int gender;
    public int operationType;
    public string birthDate = "";
    public string surgeryDate = "";
    public string castWearingDate = "";
    public string whenToRemoveStitchesDate = "";
    public string weigthTheArmDate = "";
    public string removeImplantsDate = "";

    /// <summary>A copy without the two credentials, for storing and logging.</summary>
    public UserData WithoutCredentials()
    {
        var copy = (UserData)MemberwiseClone();
        copy.token = "";
        copy.password = "";
        return copy;
    }
}
