namespace Regrip.App;

/// <summary>The screens <see cref="UIManager.ShowScreen"/> shows one at a time.</summary>
public enum ScreenType
{
    LOGIN_REGISTER = 0,
    LOGIN_MESUREMENT = 1,
    MENU = 2,
    TIMELINE = 3,
    EXCERCISE_SELECT = 4,
    EXECISE_MEASURE = 5,
    QUESTIONARE_DAY = 6,
    DONE = 7,
    LOGIN = 8,
    TERMS_CONDITIONS = 9,
    REGISTER = 10,
    REGISTER_DATA = 11,
    QUESTIONARY_JOURNEY = 12,
    ALL_CHALLENGES = 13,
    PERSONAL_SOCIAL = 14,
    SHARING = 15,
}
