/*
 * Groups an access token and a user profile into two nested objects, both created with the
 * response, so a caller can fill them in directly. Dates are plain strings that start empty, and
 * no format is checked here.
 */
namespace Regrip.Server.Protocol;

/// <summary>Answer of login and registration: the bearer token and the stored profile.</summary>
public sealed class LoginResponse
{
    public TokenData Token { get; set; } = new();
    public UserData User { get; set; } = new();

    public sealed class TokenData
    {
        public string AccessToken { get; set; } = "";
    }

    public sealed class UserData
    {
        public string StartDate { get; set; } = "";
        public string Name { get; set; } = "";
        public string EmailAddress { get; set; } = "";
        public string ZipCode { get; set; } = "";
        public int Gender { get; set; }
        /// <summary>
        /// The default 0 is itself a valid index in PortalText.OperationType, so it does not stand
        /// for "unknown".
        /// </summary>
        public int OperationType { get; set; }
        public string BirthDate { get; set; } = "";
        public string SurgeryDate { get; set; } = "";
        public string CastWearingDate { get; set; } = "";
        public string WhenToRemoveStitchesDate { get; set; } = "";
        public string WeigthTheArmDate { get; set; } = "";
        public string RemoveImplantsDate { get; set; } = "";
        public bool FirstLogin { get; set; }
    }
}
