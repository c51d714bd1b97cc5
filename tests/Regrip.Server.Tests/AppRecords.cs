/*
 * Plain data holders that the server tests fill to make request bodies and read answers into.
 * Field names serve as the JSON names and their order is the order in the text, so renaming or
 * moving a field changes what is sent. The initial values count too: a field that a test leaves
 * alone is still sent, as an empty string, 0, false or an empty list unless its initializer says
 * otherwise.
 */
namespace Regrip.Server.Tests;

// The application's side of the wire, written and read with the application's own record serializer
// (public fields in declaration order), so the tests see exactly the text the program sends and reads.
#pragma warning disable CA1051
public sealed class UserRequest { public string emailAddress = ""; public string password = ""; }

public sealed class PersonalDataRequest
{
    /// <summary>
    /// Dates travel as text of the form yyyy.MM.dd, and an empty string stands for a date not
    /// given.
    /// </summary>
    public string name = ""; public string zipCode = ""; public string birthDate = ""; public string surgeryDate = "";
    public string castWearingDate = ""; public string whenToRemoveStitchesDate = ""; public string weigthTheArmDate = "";
    public string removeImplantsDate = ""; public int gender; public int operationType;
}

public sealed class ForgotPasswordRequest { public string email = ""; }

/// <summary>
/// A refusal also carries an errorCode, which has no field here; the tests look for it in the raw
/// text instead.
/// </summary>
public sealed class ErrorResponse { public int code; public string message = ""; public string data = ""; }

/// <summary>
/// Registration and login give the same answer, so both are read into this record.
/// </summary>
public sealed class LoginResponse
{
    public TokenData token = new();
    public UserData user = new();
    public sealed class TokenData { public string accessToken = ""; }
    public sealed class UserData
    {
        public string startDate = ""; public string name = ""; public string emailAddress = ""; public string zipCode = "";
        public int gender; public int operationType; public string birthDate = ""; public string surgeryDate = "";
        public string castWearingDate = ""; public string whenToRemoveStitchesDate = ""; public string weigthTheArmDate = "";
        public string removeImplantsDate = ""; public bool firstLogin;
    }
}

public sealed class MeasuredHandData
{
    public bool isMeasured; public bool closingMeasured;
    /// <summary>
    /// A new record carries float.MaxValue in the closing fields but 0 in the opening ones. The
    /// account tests post it untouched and expect it to be accepted, so the server must take these
    /// values.
    /// </summary>
    public float closingThumb = float.MaxValue; public float closingIndex = float.MaxValue; public float closingMiddle = float.MaxValue;
    public float closingRing = float.MaxValue; public float closingPinky = float.MaxValue;
    public bool openingMeasured; public float openingThumb; public float openingIndex; public float openingMiddle; public float openingRing; public float openingPinky;
    public bool wristMeasured; public float wristSideLeft; public float wristSideRight;
    public bool forearmMeasured; public float rightMax; public float leftMax;
}

public sealed class BasicMeasuredData { public MeasuredHandData healthyHand = new(); public MeasuredHandData sickHand = new(); }

public sealed class DayQuestionnaireRequest { public int day; public int[] numbers = []; public string comment = ""; }
public sealed class SetData { public int setNumber; public int exerciseType; }

public sealed class MeasuredImprovementData
{
    public int exerciseIndex; public float fingerExtension; public float fingerFist; public float wristMovement; public float forearmMovement;
}

public sealed class TimeZoneSaveJSON
{
    public string date = "";
    public DayQuestionnaireRequest questionnaire = new();
    /// <summary>
    /// Select makes fifteen separate objects, so setting one place leaves the others alone; one
    /// shared instance would change them all. The indexes 0 to 14 match the places that the angle
    /// endpoint accepts.
    /// </summary>
    public SetData[] sets = Enumerable.Range(0, 15).Select(_ => new SetData()).ToArray();
    public List<MeasuredImprovementData> improvementPercents = [];
}

public sealed class BestImprovementResponse
{
    public Data highestImprovement = new();
    /// <summary>
    /// The order of these fields differs from MeasuredImprovementData, where fingerExtension comes
    /// first, so the two can't be swapped for one another in the text.
    /// </summary>
    public sealed class Data { public float fingerFist; public float wristMovement; public float forearmMovement; public float fingerExtension; }
}
#pragma warning restore CA1051

#pragma warning disable CA1051
public sealed class AngleReading { public string measure = ""; public float degrees; public float spread; public float uncertainty; }

public sealed class MeasuredAngleData
{
    /// <summary>
    /// The tests use exerciseIndex -1 for a run of the healthy hand and 0 to 14 for the exercise
    /// places.
    /// </summary>
    public string date = ""; public int programmeDay; public int exerciseIndex; public bool healthyHand;
    public List<AngleReading> readings = new();
}

/// <summary>
/// The download is an object with one angles member rather than a bare array, so the list needs
/// this wrapper to be read.
/// </summary>
public sealed class AngleRecords { public List<MeasuredAngleData> angles = new(); }
#pragma warning restore CA1051
