/*
 * Carries the access token and the patient's profile back from login and registration. Both parts
 * start as blank objects, so a field the answer leaves out reads as empty text, 0 or false, and
 * callers need no null check for it.
 */
namespace Regrip.Contract;

/// <summary>Answer to login and registration.</summary>
public sealed class LoginResponse
{
    public TokenData token = new();
    public UserData user = new();

    public sealed class TokenData
    {
        public string accessToken = "";
    }

    /// <summary>The profile the backend keeps (not the session record).</summary>
    public sealed class UserData
    {
        public string startDate = "";
        public string name = "";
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
        public bool firstLogin;
    }
}
